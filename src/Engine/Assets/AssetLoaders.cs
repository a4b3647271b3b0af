/*
 * Connects file extensions to the code that turns bytes into engine assets, once for files in a
 * ResourceStore and once for entries of a BundleRegistry. The two Register overloads differ in how
 * they fetch bytes and sprite lists; decoding is shared through the private helpers. A new kind or
 * extension must be registered in both to load from either source.
 */
using System.Text;
using Engine.Bundles;

namespace Engine;

/// <summary>
/// The asset kinds the engine reads, by file extension, for the built-in resources and for bundles alike: images
/// (as textures, or as their sprites), audio, shaders and materials. A texture's first loader is the texture, so an
/// untyped load gives the texture and a load of a sprite its first sprite.
/// </summary>
static class AssetLoaders
{
    static readonly string[] ImageKinds = [".png", ".jpg", ".jpeg"];
    static readonly string[] AudioKinds = [".wav", ".ogg", ".mp3"];

    public static void Register(ResourceStore store)
    {
        foreach (var ext in ImageKinds)
        {
            // Loads the file as a texture through the store, so the sprite comes from the
            // Texture2D loader below and not from a second decoder.
            store.Register(ext, typeof(Sprite), file => FirstSprite(store.LoadFile(file, typeof(Texture2D))));
            store.Register(ext, typeof(Texture2D), file =>
            {
                // The suffix follows the full file name, extension included. A missing list is
                // passed on as null.
                var list = file + SpriteList.Suffix;
                return Texture(File.ReadAllBytes(file), Stem(file), File.Exists(list) ? File.ReadAllText(list) : null,
                    Path.GetFileName(file));
            });
        }
        // The extension only selects this loader; AudioCodec goes by the bytes, so WAV data named
        // .ogg still loads.
        foreach (var ext in AudioKinds)
            store.Register(ext, typeof(AudioClip), file => Clip(File.ReadAllBytes(file)));
        store.Register(".shader", typeof(Shader), file => Registered(Shader.FromJson(File.ReadAllText(file), Stem(file))));
        store.Register(".mat", typeof(Material), file => MaterialFile.Read(File.ReadAllText(file), Path.GetFileName(file), null));
    }

    public static void Register(BundleRegistry registry)
    {
        foreach (var ext in ImageKinds)
        {
            registry.Register(ext, typeof(Sprite), static (bundle, name, _) => FirstSprite(bundle.LoadAsset(name, typeof(Texture2D))));
            registry.Register(ext, typeof(Texture2D), static (bundle, name, bytes) =>
            {
                var list = name + SpriteList.Suffix;
                // The entry is looked up first because the list is optional; an absent one gives
                // null, as for loose files.
                var text = bundle.FindEntry(list) >= 0 ? (bundle.LoadAsset(list, typeof(TextAsset)) as TextAsset)?.text : null;
                return Texture(bytes, BundleRegistry.StemOf(name), text, bundle.name + ":" + name);
            });
        }
        foreach (var ext in AudioKinds)
            registry.Register(ext, typeof(AudioClip), static (_, _, bytes) => Clip(bytes));
        registry.Register(".shader", typeof(Shader),
            static (_, name, bytes) => Registered(Shader.FromJson(Encoding.UTF8.GetString(bytes), BundleRegistry.StemOf(name))));
        // The bundle goes along with the text, where the loose-file loader passes null.
        registry.Register(".mat", typeof(Material),
            static (bundle, name, bytes) => MaterialFile.Read(Encoding.UTF8.GetString(bytes), bundle.name + ":" + name, bundle));
    }

    static Texture2D Texture(byte[] bytes, string name, string? spriteList, string sourceName)
    {
        // Failed decoding becomes an exception carrying the decoder's reason, so the steps below
        // have a real texture.
        var texture = Texture2D.Decode(bytes, out var error) ?? throw new InvalidDataException(error);
        texture.name = name;
        texture.Sprites = SpriteList.Read(texture, spriteList, sourceName);
        return texture;
    }

    static AudioClip Clip(byte[] bytes) => AudioClip.Decode(bytes, out var error) ?? throw new InvalidDataException(error);

    /// <summary>
    /// Null for a failed load, for an object that is no texture and for a texture without sprites.
    /// </summary>
    static Sprite? FirstSprite(Object? texture) => texture is Texture2D { Sprites.Count: > 0 } t ? t.Sprites[0] : null;

    /// <summary>
    /// Loading a shader also enters it in the current ShaderLibrary, a side effect beyond the
    /// returned asset.
    /// </summary>
    static Shader Registered(Shader shader)
    {
        ShaderLibrary.Current.Register(shader);
        return shader;
    }

    static string Stem(string file) => Path.GetFileNameWithoutExtension(file);
}
