namespace Orv;

/// <summary>How an advertisement ended. The game pays a reward only for <see cref="Success"/>.</summary>
public enum ADResult
{
    /// <summary>Watched to the end.</summary>
    Success = 0,
    /// <summary>Shown but not watched to the end (closed early).</summary>
    Failed = 1,
    /// <summary>Nothing to show; the game ignores it.</summary>
    NotReady = -1,
}

/// <summary>Details that come with a result; the game reads only the result, the rest is for the log.</summary>
public sealed class ADParam
{
    public ADParam(string adName, string message = "")
    {
        this.adName = adName;
        this.message = message;
    }

    // Read-only, so the service may hand the same details to every result alike.
    public readonly string adName;
    public readonly string message;

    public override string ToString() => message.Length == 0 ? adName : adName + ": " + message;
}

/// <summary>Called once when an advertisement ends, on the main thread, on a later frame than the request.</summary>
public delegate void ADCallback(ADResult result, ADParam param);

/// <summary>Called once the remote configuration has been fetched (true) or could not be (false).</summary>
public delegate void GameConfigCallback(bool result);
