/*
 * Tells success from failure, with None as the zero default.
 */
namespace Moonfold.Engine.Assets;

public enum AsyncOperationStatus
{
    None,
    Succeeded,
    Failed,
}
