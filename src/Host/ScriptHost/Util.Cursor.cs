/*
 * Forwards each script cursor call to the GameManager on the object tagged GameController, which
 * is searched for again on every call, so no reference is kept here that could outlive its scene.
 */
using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

// The cursor modes belong to the script host; scripts reach them through the game controller.
public static partial class Util
{
    public const string GameControllerTag = "GameController";

    [LuaMember]
    public static void SetCursorDefault() => FindGameManager().SetCursorDefault();

    [LuaMember]
    public static void SetCursorFocus() => FindGameManager().SetCursorFocus();

    [LuaMember]
    public static void SetCursorPortal() => FindGameManager().SetCursorPortal();

    private static GameManager FindGameManager()
    {
        // The two throws tell a missing tagged object from one without a GameManager.
        var controller = GameObject.FindWithTag(GameControllerTag)
            ?? throw new InvalidOperationException($"No scene object carries the tag \"{GameControllerTag}\".");
        return controller.GetComponent<GameManager>()
            ?? throw new InvalidOperationException($"The object '{controller.Name}' has no GameManager.");
    }
}
