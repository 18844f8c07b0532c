namespace Lumivex.Core.Sdks.GameStore;

/// <summary>An error reported by the store SDK, with its numeric code.</summary>
public class GameStoreException : Exception
{
    /// <summary>The player cancelled the store login.</summary>
    public const int LoginCancelledCode = 80002;

    public GameStoreException(int code, string message) : base(message)
    {
        Code = code;
    }

    public int Code { get; }
}
