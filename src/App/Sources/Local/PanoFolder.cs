using Ravo360.Plugin;
using Ravo360.Viewer;

namespace Ravo360.Sources.Local;

/// <summary>
/// One node of the library's folder tree: shown as a folder cell, and opened as a page of its own.
/// Its items are its photographs first, then its subfolders. Main thread only.
/// </summary>
public class PanoFolder : IPanoImageItem, IPanoImageItemDataSource
{
    /// <summary>The folder's own name; empty for the root.</summary>
    public string FolderName;

    /// <summary>Photographs directly in this folder, in library order.</summary>
    public readonly List<PanoImageFile> Panos = [];

    /// <summary>Child folders, in order of first appearance.</summary>
    public readonly List<PanoFolder> SubFolders = [];

    public PanoFolder(string folderName = "")
    {
        FolderName = folderName;
    }

    public int Count() => Panos.Count + SubFolders.Count;

    public IPanoImageItem? PanoImageItemAt(int idx)
    {
        if (idx < 0) return null;
        if (idx < Panos.Count) return Panos[idx];
        idx -= Panos.Count;
        return idx < SubFolders.Count ? SubFolders[idx] : null;
    }

    /// <summary>A photograph's position in this folder; -1 for folders, which the viewer cannot show.</summary>
    public int IndexOfItem(IPanoImageItem item) => item is PanoImageFile file ? Panos.IndexOf(file) : -1;

    public string Title() => FolderName;

    /// <summary>The path of the representative photograph, or empty when the subtree holds none.</summary>
    public string LocalPath() => PresentPanoImageFile()?.LocalPath() ?? "";

    /// <summary>The folder's first photograph, else that of its first subfolder (depth first) that has one.</summary>
    public PanoImageFile? PresentPanoImageFile()
    {
        if (Panos.Count > 0) return Panos[0];
        foreach (var sub in SubFolders)
        {
            var present = sub.PresentPanoImageFile();
            if (present is not null) return present;
        }
        return null;
    }

    /// <summary>The child named <paramref name="name"/> (ordinal), appended when missing.</summary>
    public PanoFolder SubFolderForName(string name)
    {
        foreach (var sub in SubFolders)
            if (string.Equals(sub.FolderName, name, StringComparison.Ordinal)) return sub;
        var created = new PanoFolder(name);
        SubFolders.Add(created);
        return created;
    }

    /// <summary>The folder reached by following each folder name of <paramref name="s"/> down from this one.</summary>
    public PanoFolder SubFolderForPath(string s)
    {
        var folder = this;
        foreach (var name in ParseFolderNames(s) ?? []) folder = folder.SubFolderForName(name);
        return folder;
    }

    /// <summary>The folder names of a relative path, its last part being the file name; null when there are none.</summary>
    public static List<string>? ParseFolderNames(string aPath)
    {
        List<string>? names = null;
        var rest = aPath;
        while (ParseNextFolderName(rest, out rest) is { } name) (names ??= []).Add(name);
        return names;
    }

    /// <summary>
    /// The next folder name of <paramref name="aPath"/> after its leading separators, with the text from
    /// the following separator on as <paramref name="rest"/>; null when what is left is only a file name.
    /// </summary>
    public static string? ParseNextFolderName(string aPath, out string rest)
    {
        var remaining = aPath.TrimStart(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var at = IndexOfSeperatorChar(remaining);
        if (at < 0)
        {
            rest = "";
            return null;
        }
        rest = remaining[at..];
        return remaining[..at];
    }

    /// <summary>Where the next separator is: the platform's own, or its alternative when the first is absent or leads.</summary>
    public static int IndexOfSeperatorChar(string s)
    {
        var at = s.IndexOf(Path.DirectorySeparatorChar);
        return at > 0 ? at : s.IndexOf(Path.AltDirectorySeparatorChar);
    }

    /// <summary>Debug listing: the folder, its subfolders one level deeper, then its photographs by file name.</summary>
    public void DumpFolderNode(int currDepth)
    {
        Ravo360Plugin.LogDebug("[DIR]" + new string('-', currDepth) + FolderName);
        foreach (var sub in SubFolders) sub.DumpFolderNode(currDepth + 1);
        var photoIndent = new string('-', currDepth + 1);
        foreach (var pano in Panos) Ravo360Plugin.LogDebug("[PAN]" + photoIndent + Path.GetFileName(pano.Path));
    }

    public override string ToString() => $"[PanoFolder] {FolderName}";
}
