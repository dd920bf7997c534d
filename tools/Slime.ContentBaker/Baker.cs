using System.Security.Cryptography;
using System.Text.Json;
using Slime.ContentBaker.Core;
using Slime.ContentBaker.Looks;
using Slime.ContentBaker.Ui;

namespace Slime.ContentBaker;

/// <summary>One file of content/ and, when it is an asset, its manifest key and kind.</summary>
public sealed record BakedFile(string Path, byte[] Bytes, string? Key, string? Kind);

/// <summary>Makes every file of content/ in memory. Pure: the same bytes on every call.</summary>
public static class Baker
{
    public const string CatalogKey = "Assets/Addressables/SlimesCatalog.json";
    public const string NamesKey = "Assets/Slime/Texts/slime_names_en";
    public const string CatalogFile = "catalog/SlimesCatalog.json";
    public const string NamesFile = "texts/slime_names_en.json";

    /// <summary>Per-slime pictures kept for the contact sheet (not written to content/).</summary>
    public sealed record SlimeArt(SlimeDef Def, Img Icon, Img Texture, Img? Normal);

    public static List<BakedFile> Bake(out List<SlimeArt> art, out List<(string name, Img img)> ui)
    {
        var files = new List<BakedFile>();
        var slimeFiles = new List<BakedFile>[Slimes.All.Length];
        var slimeArt = new SlimeArt[Slimes.All.Length];
        // Each slime depends only on its own seed, so they are made side by side and gathered in catalogue order;
        // the picture size is one setting for all painting, so slimes of one size are made together.
        int shipped = Surface.Size;
        foreach (var size in Slimes.All.Select(d => SizeOf(d, shipped)).Distinct().Order())
        {
            Surface.Size = size;
            var ofSize = Enumerable.Range(0, Slimes.All.Length).Where(i => SizeOf(Slimes.All[i], shipped) == size).ToArray();
            Parallel.ForEach(ofSize, i => (slimeFiles[i], slimeArt[i]) = BakeSlime(Slimes.All[i]));
        }
        Surface.Size = shipped;
        foreach (var f in slimeFiles) files.AddRange(f);
        art = slimeArt.ToList();

        ui = UiArt.All().ToList();
        var uiFiles = new BakedFile[ui.Count];
        var uiList = ui;
        Parallel.For(0, uiList.Count, i =>
        {
            var (name, img) = uiList[i];
            uiFiles[i] = new BakedFile("ui/" + name + ".png", Png.Encode(img, 4), "UI/" + name, "sprite");
        });
        files.AddRange(uiFiles);

        files.Add(new BakedFile(CatalogFile, CatalogJson(), CatalogKey, "text"));
        files.Add(new BakedFile(NamesFile, NamesJson(), NamesKey, "text"));
        files.Add(new BakedFile("manifest.json", ManifestJson(files), null, null));
        return files;
    }

    /// <summary>Pixels a side of the slime's texture and normal map when the default is <paramref name="shipped"/>.</summary>
    public static int SizeOf(SlimeDef d, int shipped) => d.PictureSize > 0 ? d.PictureSize : shipped;

    static (List<BakedFile>, SlimeArt) BakeSlime(SlimeDef d)
    {
        var surface = d.Look(d.Seed);
        Img? normal = d.Kind == "Mesh" ? surface.NormalMap(d.NormalStrength) : null;
        surface.BakeLight(d.LightBake, d.NormalStrength, d.Sheen);
        Col tint = d.Tint != null ? Col.Hex(d.Tint) : new Col(1, 1, 1);
        var icon = Icon.Render(surface.IconColor ?? surface.Color, tint, d.Seed);
        // A metal's texture carries 1 − metalness in alpha; every other texture is opaque and stays three channels.
        // At least one step above 0: a fully clear texel is written black.
        if (d.Metallic > 0)
        {
            float a = (float)Math.Max(1 - d.Metallic, 1.0 / 255);
            for (int i = 3; i < surface.Color.Px.Length; i += 4) surface.Color.Px[i] = a;
        }
        var files = new List<BakedFile>
        {
            new(d.Folder + "/icon.png", Png.Encode(icon, 4), d.Key("icon"), "sprite"),
            new(d.Folder + "/texture.png", Png.Encode(surface.Color, d.Metallic > 0 ? 4 : 3), d.Key("texture"), "texture"),
        };
        if (normal != null) files.Add(new(d.Folder + "/normal.png", Png.Encode(normal, 3), d.Key("normal"), "texture"));
        files.Add(new(d.Folder + "/sound.wav", Audio.Wav.Encode(Audio.Families.Voice(d).Render(d.Seed)), d.Key("sound"), "audio"));
        return (files, new SlimeArt(d, icon, surface.Color, normal));
    }

    static JsonWriterOptions Options => new() { Indented = true, NewLine = "\n" };

    static byte[] Json(Action<Utf8JsonWriter> write)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Options)) write(w);
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public static byte[] CatalogJson() => Json(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("OnBoarding", true);
        w.WriteStartArray("Slimes");
        foreach (var d in Slimes.All)
        {
            w.WriteStartObject();
            w.WriteString("type", d.Kind);
            w.WriteString("name", d.Name);
            w.WriteString("icon", d.Key("icon"));
            w.WriteString("texture", d.Key("texture"));
            if (d.Kind == "Mesh") w.WriteString("normal", d.Key("normal"));
            w.WriteString("sound", d.Key("sound"));
            w.WriteString("soundFamily", Audio.Families.Of(d));
            w.WriteNumber("vibration", d.Vibration);
            w.WriteNumber("tilingX", d.TilingX);
            w.WriteNumber("tilingY", d.TilingY);
            if (d.Jelly is { } j)
            {
                w.WriteNumber("BounceSpeed", j.BounceSpeed);
                w.WriteNumber("AreaOfEffect", j.AreaOfEffect);
                w.WriteNumber("Pressure", j.Pressure);
                w.WriteNumber("Stiffness", j.Stiffness);
                w.WriteNumber("SidePushFactor", j.SidePushFactor);
                if (j.Volume > 0) w.WriteNumber("Volume", j.Volume);
            }
            if (d.Flow is { } f)
            {
                w.WriteNumber("bumpRelaxFactor", f.BumpRelaxFactor);
                w.WriteNumber("strength", f.Strength);
                w.WriteNumber("bounceSpeed", f.BounceSpeed);
                w.WriteNumber("stiffness", f.Stiffness);
                w.WriteNumber("brushSoftiness", f.BrushSoftness);
                w.WriteNumber("brushSize", f.BrushSize);
                if (d.Kind == "TextFlowHue") w.WriteNumber("hueSpeed", d.HueSpeed);
                if (d.Kind == "TextFlowTint") w.WriteString("color", d.Tint);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    public static byte[] NamesJson() => Json(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("TextBlocks");
        foreach (var d in Slimes.All.Where(d => d.DisplayName != null))
        {
            w.WriteStartObject();
            w.WriteString("key", d.Name);
            w.WriteString("value", d.DisplayName);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    static byte[] ManifestJson(List<BakedFile> files) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("assets");
        foreach (var f in files.Where(f => f.Key != null).OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(f.Key!);
            w.WriteString("file", f.Path);
            w.WriteString("kind", f.Kind);
            w.WriteNumber("size", f.Bytes.Length);
            w.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(f.Bytes)));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>Writes the files under root, then removes any file there that the bake did not make.</summary>
    public static void Write(string root, List<BakedFile> files)
    {
        Directory.CreateDirectory(root);
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            string full = Path.Combine(root, f.Path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(f.Bytes)) File.WriteAllBytes(full, f.Bytes);
            made.Add(Path.GetFullPath(full));
        }
        foreach (var old in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            if (!made.Contains(Path.GetFullPath(old))) File.Delete(old);
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }

}
