/*
 * Builds the sprite sheet files in memory and returns them as named assets, which BundleBuilder
 * adds to a bundle; nothing is written to disk here. Build reads the configuration and, for each
 * sheet, runs Check before listing its sprites and handing them to Pack. Pack trims each picture,
 * lets SheetPacker place the trimmed areas, copies the pixels and emits textures, table, materials
 * and record. The sprite map grows across all sheets and comes last, which is also how a sprite
 * used by two sheets is caught.
 */
using System.Text;
using Engine;
using Newtonsoft.Json;

namespace BundleTool;

/// <summary>
/// Packs the sprite sheets that "sprite_sheet_config.txt" of the source describes: the PNG sprites under each sheet's
/// directories (relative to the resource root, so a file's path there is its sprite path) are trimmed of transparent
/// margins and placed on one sheet texture. Each sheet gets, in the platform's "sprite_sheet/NAME" folder, its texture
/// (and alpha texture when the alpha is kept apart), its placement table, a material for sprite renderers and one for
/// UI widgets, and its record; the platform's "sprite_sheet_map" names each sprite's record.
/// </summary>
public static class SheetBuilder
{
    public const string ConfigName = "sprite_sheet_config.txt";
    /// <summary>
    /// Used both for the path in the sprite map and for the record's file name in Pack; the two
    /// must agree or the map would point to nothing.
    /// </summary>
    const string RecordSuffix = "_info";
    const float PixelsPerUnit = 100f;
    /// <summary>
    /// Side limit in pixels for a sheet whose max_size is zero or negative.
    /// </summary>
    const int DefaultMaxSide = 2048;
    const string SpriteShader = "Sprites/Default";

    /// <summary>
    /// Name is relative to the source and starts with the resource root, like the names of
    /// collected source files, so both can be compared and mapped alike.
    /// </summary>
    public sealed record Output(string Name, byte[] Data);

    /// <summary>The files of every sheet and the map, named as bundle assets; none when the source has no sheets.</summary>
    public static List<Output> Build(string source, string resourceRoot, string platform)
    {
        var file = Path.Combine(source, ConfigName);
        if (!File.Exists(file)) return [];
        SpriteSheetConfig? config;
        try
        {
            config = JsonConvert.DeserializeObject<SpriteSheetConfig>(File.ReadAllText(file));
        }
        catch (JsonException e)
        {
            throw new BuildException(file + ": " + e.Message);
        }
        var resPath = Path.GetFullPath(Path.Combine(source, resourceRoot));
        var outputs = new List<Output>();
        var map = new SpriteToSheetMap();
        // A fixed order gives the same outputs in the same order on each run. A configuration of
        // JSON null counts as having no sheets.
        foreach (var (sheet, info) in (config ?? new SpriteSheetConfig()).OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            // Must come before the files are listed, since it refuses directories outside the
            // resource folder.
            Check(sheet, info, resPath);
            var folder = resourceRoot + "/" + platform + "/" + ResourcesEx.SheetDirName + "/" + sheet + "/";
            // Relative to the resource root and without extension, the form in which BundleBuilder
            // maps requested paths.
            var recordPath = platform + "/" + ResourcesEx.SheetDirName + "/" + sheet + "/" + sheet + RecordSuffix;
            var sprites = info.getFiles(resPath, ".png", true);
            if (sprites.Count == 0) throw new BuildException($"sheet '{sheet}': no .png sprites under its directories");
            foreach (var sprite in sprites)
                if (!map.TryAdd(sprite, recordPath))
                    throw new BuildException($"the sprite '{sprite}' is in the sheets '{Sheet(map[sprite])}' and '{sheet}'");
            outputs.AddRange(Pack(sheet, info, folder, resPath, sprites, info.max_size > 0 ? info.max_size : DefaultMaxSide));
        }
        // With no sheets there is no map either, so the empty result tells AddSheets that no
        // sprite_sheet rule is needed.
        if (map.Count > 0)
            outputs.Add(new Output(resourceRoot + "/" + platform + "/" + ResourcesEx.spriteToSheetMapConfigName + ".bytes", map.toBinary()));
        return outputs;
    }

    /// <summary>
    /// Takes the folder before the last part: "android/sprite_sheet/icons/icons_info" gives
    /// "icons". Used only for the message about a sprite in two sheets.
    /// </summary>
    static string Sheet(string recordPath) => recordPath.Split('/')[^2];

    /// <summary>
    /// Refuses what Pack does not handle, so that an unsupported setting stops the build instead of
    /// being ignored. Pack copies pixels one to one, hence the scale of 1, and knows just two ways
    /// to store alpha.
    /// </summary>
    static void Check(string sheet, SpriteSheetInfo info, string resPath)
    {
        if (sheet.Length == 0 || sheet.IndexOfAny(['.', '/', '\\', ResourcesEx.dirSymbol]) >= 0)
            throw new BuildException($"the sheet name '{sheet}' cannot be a folder name (no dots, separators or '{ResourcesEx.dirSymbol}')");
        if (info.is_sub_pack || !info.isLeaf()) throw new BuildException($"sheet '{sheet}': sub-packs are not built by this tool");
        if (info.getScale() != 1f) throw new BuildException($"sheet '{sheet}': only a scale of 1 is built by this tool");
        if (info.split_alpha_type is not (SplitAlphaType.NONE or SplitAlphaType.SPLIT_TEX))
            throw new BuildException($"sheet '{sheet}': only the alpha types NONE and SPLIT_TEX are built by this tool");
        foreach (var dir in info.dirs ?? [])
        {
            // Resolving first removes any ".." parts; the separator in the prefix keeps a sibling
            // such as "Res2" from passing as "Res".
            var full = Path.GetFullPath(Path.Combine(resPath, dir));
            if (!full.StartsWith(resPath + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new BuildException($"sheet '{sheet}': '{dir}' lies outside the resource folder");
        }
    }

    static List<Output> Pack(string sheet, SpriteSheetInfo info, string folder, string resPath, List<string> spritePaths, int maxSide)
    {
        var pictures = new Dictionary<string, (Texture2D picture, (int x, int y, int width, int height) trim)>();
        foreach (var spritePath in spritePaths)
        {
            // LoadImage gives the texture the size of the PNG, so the 1 x 1 here does not matter.
            var picture = new Texture2D(1, 1);
            var pngFile = Path.Combine(resPath, spritePath + ".png");
            if (!picture.LoadImage(File.ReadAllBytes(pngFile))) throw new BuildException(pngFile + " is not a readable PNG image");
            pictures[spritePath] = (picture, OpaqueArea(picture));
        }
        // The packer sees trimmed sizes only; transparent margins take no room on the sheet.
        var pieces = pictures.Select(p => new SheetPacker.Piece(p.Key, p.Value.trim.width, p.Value.trim.height)).ToList();
        var (side, places) = SheetPacker.Pack(pieces, maxSide) ??
                             throw new BuildException($"sheet '{sheet}': its sprites do not fit on {maxSide} x {maxSide} pixels");

        // The sheet is square and starts as all zero, so pixels that no sprite covers stay fully
        // transparent.
        var pixels = new Color32[side * side];
        var table = new SpriteSheetLoader { texPath = folder + sheet + ".png", pixelsPerUnit = PixelsPerUnit };
        foreach (var (spritePath, (picture, trim)) in pictures)
        {
            var place = places[spritePath];
            var from = picture.GetPixels32();
            // Copies the trimmed area row by row, as both arrays are flat. With a picture 16 wide
            // and a trim at x 3, y 2, the first row is read from 2 * 16 + 3 = 35; placed at x 10,
            // y 1 on a side of 64, it lands at 1 * 64 + 10 = 74.
            for (int y = 0; y < trim.height; y++)
                Array.Copy(from, (trim.y + y) * picture.width + trim.x, pixels, (place.y + y) * side + place.x, trim.width);
            // The key has its slashes replaced by dirSymbol, so lookups in this table must use the
            // same form. The untrimmed size is passed along because the trim alone does not tell
            // how wide the margins at the right and top were.
            table.spriteInfoMap[spritePath.Replace('/', ResourcesEx.dirSymbol)] =
                SheetPacker.Placement(place, trim, picture.width, picture.height);
        }

        // When split, a pixel (200, 100, 50, 128) becomes (200, 100, 50, 255) in the colour
        // texture and (128, 128, 128, 255) in the alpha texture. Otherwise the one texture keeps
        // its alpha.
        var splitAlpha = info.split_alpha_type == SplitAlphaType.SPLIT_TEX;
        var outputs = new List<Output>
        {
            new(table.texPath, Png(side, splitAlpha ? pixels.Select(c => new Color32(c.r, c.g, c.b, 255)).ToArray() : pixels)),
            new(folder + sheet + "_config.bytes", table.toBytes()),
        };
        string? alphaFile = null;
        if (splitAlpha)
        {
            alphaFile = sheet + "_alpha.png";
            outputs.Add(new Output(folder + alphaFile, Png(side, pixels.Select(c => new Color32(c.a, c.a, c.a, 255)).ToArray())));
        }
        // Both materials have the same content and differ only in file name.
        foreach (var suffix in new[] { ResourcesEx.spriteSheetMaterialSuffix, ResourcesEx.spriteSheetUiMaterialSuffix })
            outputs.Add(new Output(folder + sheet + suffix + ".mat", Json(MaterialOf(table.texPath, alphaFile == null ? null : folder + alphaFile))));
        // Holds bare file names, unlike the materials, which use names from the source root. The
        // texAlpha entry is null when the alpha is not split.
        outputs.Add(new Output(folder + sheet + RecordSuffix + SpriteSheetInfoScript.fileExtension, Json(new Dictionary<string, string?>
        {
            ["tex"] = sheet + ".png",
            ["texAlpha"] = alphaFile,
            ["config"] = sheet + "_config.bytes",
            ["spriteMat"] = sheet + ResourcesEx.spriteSheetMaterialSuffix + ".mat",
            ["uiMat"] = sheet + ResourcesEx.spriteSheetUiMaterialSuffix + ".mat",
        })));
        return outputs;
    }

    /// <summary>The smallest area, from the bottom left, holding every pixel with some alpha; all of it when none has.</summary>
    static (int x, int y, int width, int height) OpaqueArea(Texture2D picture)
    {
        var pixels = picture.GetPixels32();
        // Start values that any visible pixel replaces; maxX still at -1 afterwards means that
        // none was found.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
            {
                if (pixels[y * picture.width + x].a == 0) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        // Both bounds are inclusive, hence the + 1: visible columns 3 to 5 give a width of 3. A
        // wholly transparent picture keeps its full size, so it still gets a place on the sheet.
        return maxX < 0 ? (0, 0, picture.width, picture.height) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>
    /// The property must be called asset, because FindDependencies looks for that name in .mat
    /// files. The textures sit in the same bundle as the material, so no dependency results from
    /// them.
    /// </summary>
    static object MaterialOf(string texture, string? alphaTexture)
    {
        var textures = new Dictionary<string, object> { ["_MainTex"] = new { asset = texture } };
        if (alphaTexture != null) textures["_AlphaTex"] = new { asset = alphaTexture };
        return new { shader = SpriteShader, textures };
    }

    /// <summary>
    /// Expects side * side pixels, in the row order that GetPixels32 delivers.
    /// </summary>
    static byte[] Png(int side, Color32[] pixels)
    {
        var texture = new Texture2D(side, side);
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }

    /// <summary>
    /// Encoded without a byte order mark, so the bytes decode straight back to JSON text when
    /// FindDependencies parses the materials.
    /// </summary>
    static byte[] Json(object value) => Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(value, Formatting.Indented));
}
