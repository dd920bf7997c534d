using System.Text.Json.Nodes;
using Slime.Tests.Platform.Assets;

namespace Slime.Tests.Scene;

/// <summary>A tiny content folder for whole-game tests: a catalogue, names, and small pictures and sounds.</summary>
public static class ChainContent
{
    public static TestContent Create(bool onboarding, bool withNames = true, params string[] flowSlimes)
    {
        var content = new TestContent();
        var png = TestMedia.Png(4, 4, (x, y) => ((byte)(x * 60), (byte)(y * 60), 200, 255));
        var wav = TestMedia.Wav(1, 1, 8000, 16, new byte[1600]);
        var slimes = new JsonArray();
        void Add(string name, string type)
        {
            string dir = "slimes/" + name.ToLowerInvariant();
            content.Add($"S/{name}/icon", dir + "/icon.png", "sprite", png);
            content.Add($"S/{name}/texture", dir + "/texture.png", "texture", png);
            content.Add($"S/{name}/sound", dir + "/sound.wav", "audio", wav);
            var entry = new JsonObject
            {
                ["type"] = type, ["name"] = name, ["icon"] = $"S/{name}/icon", ["texture"] = $"S/{name}/texture",
                ["sound"] = $"S/{name}/sound", ["vibration"] = 40, ["tilingX"] = 1, ["tilingY"] = 1,
            };
            if (type == "Mesh")
            {
                content.Add($"S/{name}/normal", dir + "/normal.png", "texture", png);
                entry["normal"] = $"S/{name}/normal";
                entry["BounceSpeed"] = 120; entry["AreaOfEffect"] = 250; entry["Pressure"] = 75;
                entry["Stiffness"] = 12; entry["SidePushFactor"] = 0.025;
            }
            else
            {
                entry["bumpRelaxFactor"] = 0.05; entry["strength"] = 0.75; entry["bounceSpeed"] = 5;
                entry["stiffness"] = 0.75; entry["brushSoftiness"] = 0.5; entry["brushSize"] = 34;
                entry["hueSpeed"] = 0.2; entry["color"] = "#FF88CC";
            }
            slimes.Add(entry);
        }
        foreach (var name in new[] { "Red-jam", "Metal", "Fur-2" })
        {
            Add(name, "Mesh");
        }
        foreach (var name in flowSlimes)
        {
            Add(name, "TextFlowHue");
        }
        var catalogue = new JsonObject { ["OnBoarding"] = onboarding, ["Slimes"] = slimes };
        content.Add("Assets/Addressables/SlimesCatalog.json", "catalog.json", "text",
            System.Text.Encoding.UTF8.GetBytes(catalogue.ToJsonString()));
        if (withNames)
        {
            var names = new JsonObject
            {
                ["TextBlocks"] = new JsonArray(
                    new JsonObject { ["key"] = "Red-jam", ["value"] = "Red Jam" },
                    new JsonObject { ["key"] = "Metal", ["value"] = "Liquid Metal" }),
            };
            content.Add("Assets/Slime/Texts/slime_names_en", "names_en.json", "text",
                System.Text.Encoding.UTF8.GetBytes(names.ToJsonString()));
        }
        return content.WriteManifest();
    }
}
