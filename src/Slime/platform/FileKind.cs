namespace Slime.Platform;

/// <summary>What a path names, as the file system sees it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    NamedPipe,
    Device,
    Socket,
    Link,
    Unknown,
}
