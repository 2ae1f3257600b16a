namespace Game.Core;

/// <summary>File tools kept for the editing pipeline; at run time they do nothing.</summary>
public static class FileHelper
{
    public static void FindAndReplace(string fileName, string target, string replacement)
    {
    }
}
