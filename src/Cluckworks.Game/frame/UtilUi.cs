using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Text, sprite and listener helpers for the interface widgets.</summary>
public static partial class Util
{
    // atlas → sprite name → sprite, so that a look-up builds no key; a failed load is kept as null so it is reported once.
    private static readonly Dictionary<string, Dictionary<string, SpriteAsset?>> SpriteCache = new(StringComparer.Ordinal);

    static Util() => SingletonSlots.Register(static () => SpriteCache.Clear());

    /// <summary>Sets the text to format with {0}, {1} ... replaced by args.</summary>
    public static void SetText(UiText? text, string format, params object?[] args)
    {
        if (text is null) return;
        text.Text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
    }

    /// <summary>Sets the text to the language lookup of the key.</summary>
    public static void SetText(UiText? text, string key)
    {
        if (text is null) return;
        text.Text = RefLanguage.GetValue(key);
    }

    /// <summary>The cached sprite lookup (loaded once, failures reported once).</summary>
    public static SpriteAsset? GetSprite(string spriteName, string atlasName)
    {
        if (!SpriteCache.TryGetValue(atlasName, out var atlas))
        {
            atlas = new Dictionary<string, SpriteAsset?>(StringComparer.Ordinal);
            SpriteCache[atlasName] = atlas;
        }
        if (atlas.TryGetValue(spriteName, out var cached)) return cached;
        var sprite = LocalAssetMgr.Instance.Load_UISprite(atlasName, spriteName);
        atlas[spriteName] = sprite;
        return sprite;
    }

    /// <summary>Shows the sprite on the image (none when it is missing, with an error); setNative sizes the image to it.</summary>
    public static void SetSprite(UiImage? image, string spriteName, string atlasName, bool setNative)
    {
        if (image is null) return;
        var sprite = GetSprite(spriteName, atlasName);
        if (sprite is null) Runtime.Current.Log.Error("Sprite is null " + atlasName + "/" + spriteName);
        image.Sprite = sprite?.path;
        if (setNative && sprite is not null) image.SetNativeSize();
    }
}
