using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Slime.ContentBaker.Audio;
using Slime.ContentBaker.Core;
using StbImageSharp;

namespace Slime.ContentBaker;

/// <summary>
/// Checks the content folder against the formats the game reads and against a fresh bake: every catalogue and
/// names key is in the manifest, every manifest entry's size and SHA-256 match its file, the files on disk are
/// byte for byte what this bake makes (so two runs agree), pictures and sounds meet their design checks and the
/// spring values keep the simulation stable from 30 to 144 frames a second.
/// </summary>
public static class Verify
{
    static int _pass, _fail;

    static void Check(bool ok, string what)
    {
        if (ok) _pass++;
        else { _fail++; Console.WriteLine("FAIL " + what); }
    }

    public static int Run(string root, List<BakedFile> baked)
    {
        _pass = _fail = 0;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')] = File.ReadAllBytes(f);

        // Determinism and freshness: the folder is exactly what this bake makes.
        foreach (var b in baked)
            Check(files.TryGetValue(b.Path, out var disk) && disk.AsSpan().SequenceEqual(b.Bytes), $"{b.Path}: on disk it differs from a fresh bake");
        Check(files.Count == baked.Count, $"content has {files.Count} files, the bake makes {baked.Count}");
        long total = files.Values.Sum(v => (long)v.Length);
        // 1024² pictures (sharp in a large window) are most of it.
        Check(total < 32L * 1024 * 1024, $"content is {total / 1024} KiB, over 32 MiB");

        Check(files.ContainsKey("manifest.json"), "manifest.json missing");
        if (!files.TryGetValue("manifest.json", out var manBytes)) return Finish();
        using var man = JsonDocument.Parse(manBytes);
        Check(man.RootElement.GetProperty("version").GetInt32() == 1, "manifest version is not 1");
        var assets = man.RootElement.GetProperty("assets");
        var keys = new List<string>();
        var kinds = new Dictionary<string, string>(StringComparer.Ordinal);
        var fileOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in assets.EnumerateObject())
        {
            keys.Add(a.Name);
            string file = a.Value.GetProperty("file").GetString()!, kind = a.Value.GetProperty("kind").GetString()!;
            kinds[a.Name] = kind; fileOf[a.Name] = file;
            Check(kind is "text" or "sprite" or "texture" or "audio", $"{a.Name}: kind {kind}");
            Check(!file.Contains('\\') && !file.StartsWith('/') && !file.Split('/').Contains(".."), $"{a.Name}: file path {file}");
            if (!files.TryGetValue(file, out var bytes)) { Check(false, $"{a.Name}: file {file} missing"); continue; }
            Check(a.Value.GetProperty("size").GetInt64() == bytes.Length, $"{a.Name}: size");
            Check(a.Value.GetProperty("sha256").GetString() == Convert.ToHexStringLower(SHA256.HashData(bytes)), $"{a.Name}: sha256");
        }
        Check(keys.SequenceEqual(keys.OrderBy(k => k, StringComparer.Ordinal)), "manifest keys not sorted");

        Check(kinds.GetValueOrDefault(Baker.CatalogKey) == "text", "catalogue key missing from the manifest");
        Check(kinds.GetValueOrDefault(Baker.NamesKey) == "text", "names key missing from the manifest");
        if (!kinds.ContainsKey(Baker.CatalogKey) || !kinds.ContainsKey(Baker.NamesKey)) return Finish();
        var catalog = CheckCatalog(files[fileOf[Baker.CatalogKey]], kinds);
        CheckNames(files[fileOf[Baker.NamesKey]], catalog);

        Console.WriteLine();
        Console.WriteLine("sound                      length   peak dBFS   DC        seam step / median step         loop");
        var hashes = new HashSet<string>();
        foreach (var (key, kind) in kinds)
        {
            byte[] b = files[fileOf[key]];
            if (kind == "audio") { CheckSound(key, b); Check(hashes.Add(Convert.ToHexString(SHA256.HashData(b))), $"{key}: same as another sound"); }
            if (kind is "sprite" or "texture") CheckPicture(key, b);
        }
        return Finish();
    }

    static int Finish()
    {
        Console.WriteLine($"verify: {_pass} passed, {_fail} failed");
        return _fail;
    }

    static List<string> CheckCatalog(byte[] text, Dictionary<string, string> kinds)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Check(root.GetProperty("OnBoarding").ValueKind == JsonValueKind.True, "OnBoarding is not true");
        var names = new List<string>();
        var count = new Dictionary<string, int>();
        Console.WriteLine("slime          kind          feel values                                                     settles (30/60/144 fps)");
        foreach (var e in root.GetProperty("Slimes").EnumerateArray())
        {
            string type = e.GetProperty("type").GetString()!, name = e.GetProperty("name").GetString()!;
            names.Add(name);
            count[type] = count.GetValueOrDefault(type) + 1;
            void Asset(string prop, string kind)
            {
                Check(e.TryGetProperty(prop, out var p) && kinds.GetValueOrDefault(p.GetString()!) == kind, $"{name}: \"{prop}\" not a {kind} of the manifest");
            }
            Asset("icon", "sprite"); Asset("texture", "texture"); Asset("sound", "audio");
            int vib = e.GetProperty("vibration").GetInt32();
            Check(vib is >= 1 and <= 255, $"{name}: vibration {vib}");
            Check(e.GetProperty("tilingX").GetDouble() > 0 && e.GetProperty("tilingY").GetDouble() > 0, $"{name}: tiling");
            double F(string k) => e.GetProperty(k).GetDouble();
            string settle;
            if (type == "Mesh")
            {
                Asset("normal", "texture");
                double k = F("BounceSpeed"), c = F("Stiffness"), p = F("Pressure"), a = F("AreaOfEffect"), sp = F("SidePushFactor");
                Check(k is >= 15 and <= 800 && c is > 0 and <= 20 && p is >= 15 and <= 150 && a is >= 50 and <= 600 && sp is >= 0.005 and <= 0.06,
                    $"{name}: jelly values out of range");
                if (e.TryGetProperty("Volume", out var volume))
                {
                    Check(volume.GetDouble() is >= 0 and <= 4, $"{name}: Volume {volume.GetDouble()} outside 0..4");
                }
                // The game's clock caps a stalled frame at 0.1 s: the springs must hold at that step too.
                {
                    double dt = 0.1, damp = 1 - c * dt;
                    double r = Radius(damp, -damp * k * dt, damp * dt, 1 - damp * k * dt * dt);
                    Check(r < 1, $"{name}: spring blows up at 10 fps (radius {r})");
                }
                settle = string.Join(" / ", new[] { 30.0, 60, 144 }.Select(fps =>
                {
                    double dt = 1 / fps, damp = 1 - c * dt;
                    Check(damp > 0, $"{name}: damping reverses the velocity at {fps} fps");
                    double r = Radius(damp, -damp * k * dt, damp * dt, 1 - damp * k * dt * dt);
                    double t = SettleSeconds(r, fps);
                    Check(r < 1 && t < 4, $"{name}: spring not stable or too slow at {fps} fps (radius {r})");
                    return $"{t:0.00}s";
                }));
                Console.WriteLine($"{name,-14} {type,-13} k {k,-4} c {c,-3} P {p,-3} a {a,-4} side {sp,-6} dent {p / k:0.00}      {settle}");
            }
            else
            {
                double k = F("bounceSpeed"), s = F("stiffness"), st = F("strength"), soft = F("brushSoftiness"), bump = F("bumpRelaxFactor");
                int brush = e.GetProperty("brushSize").GetInt32();
                Check(k is >= 1 and <= 15 && s is > 0 and < 1 && st is >= 0.2 and <= 1.2 && brush is >= 20 and <= 60
                    && soft is >= 0.2 and <= 1 && bump is >= 0.01 and <= 0.2, $"{name}: flow values out of range");
                settle = string.Join(" / ", new[] { 30.0, 60, 144 }.Select(fps =>
                {
                    double dt = 1 / fps, damp = 1 - s;
                    double r = Radius(damp, -damp * k * dt, damp, 1 - damp * k * dt);
                    double t = SettleSeconds(r, fps);
                    Check(r < 1 && t < 8, $"{name}: flow not stable or too slow at {fps} fps (radius {r})");
                    return $"{t:0.00}s";
                }));
                string extra = "";
                if (type == "TextFlowHue")
                {
                    double h = F("hueSpeed"); extra = $" hue {h}";
                    Check(h is >= 0.01 and <= 0.5, $"{name}: hueSpeed {h}");
                }
                if (type == "TextFlowTint")
                {
                    string col = e.GetProperty("color").GetString()!; extra = " " + col;
                    Check(col.Length is 7 or 9 && col[0] == '#' && int.TryParse(col.AsSpan(1), NumberStyles.HexNumber, null, out _), $"{name}: color {col}");
                }
                Console.WriteLine($"{name,-14} {type,-13} k {k,-4} s {s,-4} str {st,-4} brush {brush} soft {soft,-4} bump {bump,-5}{extra,-9} {settle}");
            }
        }
        Check(names.Count >= 16, $"{names.Count} slimes, fewer than 16");
        Check(names.Distinct().Count() == names.Count, "slime names not unique");
        Check(names.Take(3).SequenceEqual(new[] { "Red-jam", "Metal", "Fur-2" }), "the onboarding slimes are not first");
        Check(count.GetValueOrDefault("Mesh") >= 8, "fewer than 8 jelly slimes");
        foreach (var t in new[] { "TextFlow", "TextFlowHue", "TextFlowTint" })
            Check(count.GetValueOrDefault(t) >= 2, $"fewer than 2 of {t}");
        return names;
    }

    /// <summary>Spectral radius of the 2 x 2 step matrix [[m00, m01], [m10, m11]] of (velocity, displacement).</summary>
    static double Radius(double m00, double m01, double m10, double m11)
    {
        double tr = m00 + m11, det = m00 * m11 - m01 * m10, disc = tr * tr - 4 * det;
        if (disc < 0) return Math.Sqrt(det);
        double s = Math.Sqrt(disc);
        return Math.Max(Math.Abs((tr + s) / 2), Math.Abs((tr - s) / 2));
    }

    /// <summary>Seconds until a disturbance has shrunk to 1 %.</summary>
    static double SettleSeconds(double radius, double fps) => radius >= 1 ? double.PositiveInfinity : DMath.Log(0.01) / DMath.Log(radius) / fps;

    static void CheckNames(byte[] text, List<string> catalog)
    {
        using var doc = JsonDocument.Parse(text);
        var keys = doc.RootElement.GetProperty("TextBlocks").EnumerateArray().Select(b =>
        {
            Check(!string.IsNullOrWhiteSpace(b.GetProperty("value").GetString()), "names: empty value");
            return b.GetProperty("key").GetString()!;
        }).ToList();
        Check(keys.Distinct().Count() == keys.Count, "names: a key twice");
        foreach (var k in keys) Check(catalog.Contains(k), $"names: {k} is not a catalogue slime");
        int missing = catalog.Count(c => !keys.Contains(c));
        Check(missing is >= 1 and <= 2, $"names: {missing} slimes without a display name (want 1 or 2)");
    }

    static void CheckPicture(string key, byte[] bytes)
    {
        var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        int w = img.Width, h = img.Height;
        byte A(int x, int y) => img.Data[(y * w + x) * 4 + 3];
        if (key.StartsWith("Assets/Slimes/", StringComparison.Ordinal))
        {
            if (key.EndsWith("/icon", StringComparison.Ordinal))
            {
                Check(w == Looks.Icon.Size && h == Looks.Icon.Size, $"{key}: icon is {w}x{h}");
                Check(A(0, 0) == 0 && A(w - 1, 0) == 0 && A(w / 2, h / 2) == 255, $"{key}: icon should be transparent at the corners, opaque in the middle");
                int opaque = 0; for (int i = 3; i < img.Data.Length; i += 4) if (img.Data[i] == 255) opaque++;
                Check(opaque > w * h * 0.3, $"{key}: icon blob too small");
            }
            else
            {
                var def = Slimes.All.First(d => key.StartsWith(d.Key(""), StringComparison.Ordinal));
                int side = Baker.SizeOf(def, Looks.Surface.Size);
                Check(w == side && h == side, $"{key}: texture is {w}x{h}, the bake makes {side}x{side}");
                // Seamless: the mean step across the wrap edge (last column to first, last row to first) is no
                // bigger than the largest mean step between two neighbouring lines inside the picture.
                int D(int x0, int y0, int x1, int y1)
                {
                    int sum = 0;
                    for (int c = 0; c < 3; c++) sum += Math.Abs(img.Data[(y0 * w + x0) * 4 + c] - img.Data[(y1 * w + x1) * 4 + c]);
                    return sum;
                }
                double LineStepX(int x0, int x1) { double t = 0; for (int y = 0; y < h; y++) t += D(x0, y, x1, y); return t / h; }
                double LineStepY(int y0, int y1) { double t = 0; for (int x = 0; x < w; x++) t += D(x, y0, x, y1); return t / w; }
                double innerMax = 0;
                for (int i = 0; i + 1 < w; i++) innerMax = Math.Max(innerMax, Math.Max(LineStepX(i, i + 1), LineStepY(i, i + 1)));
                double seamX = LineStepX(w - 1, 0), seamY = LineStepY(h - 1, 0);
                Check(seamX <= innerMax && seamY <= innerMax, $"{key}: seam steps {seamX:0.00} / {seamY:0.00}, largest inner step {innerMax:0.00}");
                if (key.EndsWith("/normal", StringComparison.Ordinal))
                {
                    double blue = 0; for (int i = 2; i < img.Data.Length; i += 4) blue += img.Data[i];
                    Check(blue / (w * h) > 200, $"{key}: normal map not mostly facing out");
                }
            }
        }
        else Check(w >= 16 && h >= 16 && w <= 1080 && h <= 1920, $"{key}: UI picture {w}x{h}");
    }

    static void CheckSound(string key, byte[] b)
    {
        var (rate, ch, bits, s) = Wav.Decode(b);
        Check(rate == 44100 && ch == 1 && bits == 16, $"{key}: format {rate} Hz {ch} ch {bits} bit");
        double len = s.Length / (double)rate;
        Check(len is >= 1 and <= 2, $"{key}: length {len}");
        double peak = s.Max(Math.Abs), db = 20 * DMath.Log(peak) / DMath.Log(10), mean = s.Average();
        Check(Math.Abs(db + 3) < 0.3, $"{key}: peak {db:0.00} dBFS");
        Check(Math.Abs(mean) < 0.002, $"{key}: DC offset {mean}");
        var steps = new double[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        double median = steps[steps.Length / 2];
        // The loop point must not click: the step from the last sample to the first is within the steps of the
        // 50 ms on either side of it (the loop plays them back to back).
        double seam = Math.Abs(s[0] - s[^1]), local = 0;
        int win = 2205;
        for (int i = 1; i < win; i++) local = Math.Max(local, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
        Check(seam <= local, $"{key}: loop seam step {seam} above the largest step {local} around it");
        string name = key.Split('/')[2];
        Console.WriteLine($"{name,-26} {len:0.000} s  {db,7:0.00}    {mean,8:0.00000}   {seam:0.00000} / {median:0.00000} = {seam / Math.Max(median, 1e-9),5:0.00}        {(seam <= local ? "seamless" : "CLICK")}");
    }
}
