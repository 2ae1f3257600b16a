using System.Xml;
using Platform.Scenes;

namespace Game.Core;

/// <summary>Reads the shipped XML libraries (content/Resources, addressed without extension) into their records.</summary>
public static class InternalXMLHelper
{
    public static void Load<T>(string path, Action<T?>? onLoadingSuccessful, Action? onLoadingFailed) where T : class
    {
        bool loaded = LoadInternalData<T>(path, out var result);
        if (!loaded && onLoadingFailed is not null) onLoadingFailed();
        else onLoadingSuccessful?.Invoke(result);
    }

    public static bool LoadInternalData<T>(string path, out T? result) where T : class
    {
        result = null;
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null)
        {
            Log.Warning("No " + typeof(T).Name + " found at '" + path + "'");
            return false;
        }
        try
        {
            result = TextLibraryReader.Reads(typeof(T))
                ? (T)TextLibraryReader.Read(typeof(T), asset.text)
                : SerializeHelper.DeserializeString<T>(asset.text);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            // A broken library must not take the others down with it: say which file and carry on without it.
            string why = e.InnerException?.Message ?? e.Message;
            Log.Error("InternalXMLHelper - '" + path + "' is not a readable " + typeof(T).Name + ": " + why);
            return false;
        }
    }
}
