namespace Moonfold.Game;

/// <summary>
/// The game cannot start from what it was given (the content, the build list, the first scene, the
/// data folder, the display). The message names the file or folder and what is wrong; the program
/// logs it as one line and exits with code 1.
/// </summary>
public sealed class GameStartException : Exception
{
    public GameStartException()
    {
    }

    public GameStartException(string message)
        : base(message)
    {
    }

    public GameStartException(string message, Exception? inner)
        : base(message, inner)
    {
    }
}
