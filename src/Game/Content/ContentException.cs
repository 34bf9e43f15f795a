namespace KitchenLoop.Game.Content;

/// <summary>Shipped content that the game cannot use. The message names the file and the entry.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string entry, string problem, Exception? inner = null)
        : base($"{Path.GetFileName(file)}, entry '{entry}': {problem}", inner)
    {
        File = file;
        Entry = entry;
    }

    public string File { get; }
    public string Entry { get; }
}
