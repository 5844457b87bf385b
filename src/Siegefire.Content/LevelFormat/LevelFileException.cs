namespace Siegefire.Content.LevelFormat;

/// <summary>Where something was written in a level file: line and column (from 1) and the JSON path.</summary>
public sealed record SourcePlace(string File, int Line, int Column, string Path)
{
    public override string ToString() => $"{File}:{Line}:{Column} ({Path})";
}

/// <summary>A level, piece or catalogue file that cannot be used: which file, where in it, and what is wrong.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(SourcePlace place, string reason)
        : base($"{place}: {reason}")
    {
        Place = place;
        Reason = reason;
    }

    public LevelFileException(string file, string reason, Exception? inner = null)
        : base($"{file}: {reason}", inner)
    {
        Place = new SourcePlace(file, 0, 0, "$");
        Reason = reason;
    }

    public LevelFileException()
        : this("(unknown file)", "the level file cannot be used")
    {
    }

    public LevelFileException(string message)
        : this("(unknown file)", message)
    {
    }

    public LevelFileException(string message, Exception innerException)
        : this("(unknown file)", message, innerException)
    {
    }

    public SourcePlace Place { get; }

    public string Reason { get; }
}
