using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Prefs;
using Slime.Platform.Scene;
using Slime.Studio;
using Slime.Tests.Flow;
using Slime.Tests.Jelly;
using Slime.Tests.Scene;
using Slime.Ui;

namespace Slime.Tests.Studio;

/// <summary>Add-ins: placed from the recipe alone, riding a jelly's dents and a flow's pushes, idle at rest.</summary>
public sealed class AddInTests
{
    private static SlimeRecipe Recipe(string kind = "jelly", double amount = 2 / 3.0) => RecipeTests.Sample() with
    {
        Kind = kind,
        AddIns = RecipeNames.AddIns.ToDictionary(a => a, _ => amount),
    };

    private static AddInLayer LayerOn(Engine engine, SceneObject parent, MeshFilter? surface,
        DrawingOnTextureNoBrush? flow)
    {
        var obj = engine.Scene.CreateObject("Add-ins", active: true, parent: parent.transform);
        var filter = obj.AddComponent(new MeshFilter());
        var renderer = obj.AddComponent(new MeshRenderer());
        return obj.AddComponent(new AddInLayer
        {
            _meshFilter = filter, _renderer = renderer, _surface = surface, _flow = flow, _width = 3.5f,
        });
    }

    [Fact]
    public void The_same_recipe_places_the_same_pieces_and_one_amount_moves_no_other_kind()
    {
        var r = Recipe();
        var first = AddInPlacement.Place(r);
        Assert.Equal(first, AddInPlacement.Place(r with { Name = "Other", Firm = 0.9, Kind = "flow" }));
        foreach (var kind in Enum.GetValues<AddInKind>())
        {
            Assert.Contains(first, p => p.Kind == kind);
        }
        Assert.All(first, p => Assert.InRange(p.Uv.X, 0f, 1f));

        var moreStars = AddInPlacement.Place(WithAmount(r, "stars", 1));
        Assert.True(moreStars.Count(p => p.Kind == AddInKind.Star) > first.Count(p => p.Kind == AddInKind.Star));
        Assert.Equal(first.Where(p => p.Kind != AddInKind.Star), moreStars.Where(p => p.Kind != AddInKind.Star));
        Assert.NotEqual(first, AddInPlacement.Place(r with { Seed = r.Seed + 1 }));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0004)]
    public void Amounts_of_nothing_give_no_pieces_and_nothing_to_draw(double amount)
    {
        var r = Recipe(amount: amount);
        Assert.Empty(AddInPlacement.Place(r));
        Assert.Null(AddInPlacement.For(r));
        Assert.Null(MadeSlimeUnits.AddInsOf(MadeSlimeUnits.Create(r)));

        using var scene = new JellyScene(multithread: true);
        var layer = LayerOn(scene.Engine, scene.Jelly, scene.Jelly.GetComponent<MeshFilter>(), null);
        layer.Show(AddInPlacement.For(Recipe()));
        layer.Show(AddInPlacement.For(r));
        scene.Engine.Frame();
        Assert.Equal(0, layer.Count);
        Assert.False(layer.GetComponent<MeshRenderer>()!.enabled);
    }

    // Regression guard: pieces shown before the layer's object was first shown had no mesh to go into.
    [Fact]
    public void Pieces_shown_before_the_layer_is_first_shown_appear_when_it_is()
    {
        using var scene = new JellyScene(multithread: true);
        var obj = scene.Engine.Scene.CreateObject("Add-ins", active: false, parent: scene.Jelly.transform);
        var layer = obj.AddComponent(new AddInLayer
        {
            _meshFilter = obj.AddComponent(new MeshFilter()),
            _renderer = obj.AddComponent(new MeshRenderer()),
            _surface = scene.Jelly.GetComponent<MeshFilter>(),
        });
        var set = AddInPlacement.For(Recipe())!;
        layer.Show(set);
        obj.SetActive(true);
        scene.Engine.Frame();
        Assert.Equal(set.Pieces.Length, layer.Count);
        Assert.Equal(4 * set.Pieces.Length, layer.PieceMesh!.vertexCount);
        Assert.True(layer.GetComponent<MeshRenderer>()!.enabled);
        Assert.NotEqual(Vector3.Zero, layer.Centre(0));
    }

    [Fact]
    public void The_studios_preview_shows_the_chosen_add_ins_on_the_jelly_and_on_a_flow_slime()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        game.RunUntil(() => game.Screen == "Collection", "the collection");
        var onJelly = game.Refs.Jelly.GetComponentInChildren<AddInLayer>()!;
        var onFlow = game.Refs.Flow.GetComponentInChildren<AddInLayer>()!;
        var studio = game.Refs.Studio;
        studio.OpenNew();
        game.RunUntil(() => studio.isShown && studio.preview != null && game.Refs.Jelly.activeSelf, "the preview");
        // A new slime comes with some glitter.
        int glitter = onJelly.Count;
        Assert.True(glitter > 0);
        Assert.Equal(glitter, MadeSlimeUnits.AddInsOf(studio.preview!)!.Pieces.Length);

        var stars = Array.IndexOf(RecipeNames.AddIns, "stars");
        studio._addInButtons[stars].onClick.Invoke();
        game.Frames(2);
        Assert.True(onJelly.Count > glitter, "the stars did not join the glitter");

        studio.Change(r => r with { Kind = "flow" });
        game.RunUntil(() => game.Refs.Flow.activeSelf && onFlow.Count > 0, "the add-ins on the flow preview");
        Assert.Equal(onJelly.Count, onFlow.Count);
        Assert.True(onFlow.GetComponent<MeshRenderer>()!.enabled);

        // A slime without add-ins (as every shipped one) puts the layer away.
        game.Refs.SlimeLoader.BuildSlime(MadeSlimeUnits.Create(studio.recipe with { AddIns = new Dictionary<string, double>() }));
        Assert.Equal(0, onFlow.Count);
        Assert.False(onFlow.GetComponent<MeshRenderer>()!.enabled);
    }

    private static SlimeRecipe WithAmount(SlimeRecipe r, string addIn, double amount) =>
        r with { AddIns = new Dictionary<string, double>(r.AddIns) { [addIn] = amount } };

    [Fact]
    public void A_piece_rides_the_jellys_dent_and_springs_back_with_it_and_nothing_is_redone_at_rest()
    {
        using var scene = new JellyScene(multithread: true);
        var surface = scene.Jelly.GetComponent<MeshFilter>()!;
        var layer = LayerOn(scene.Engine, scene.Jelly, surface, null);
        var pieces = new[]
        {
            new AddInPiece(AddInKind.FoamBead, new Vector2(0.5f, 0.5f), 0.01f, 0.01f, 0f, Vector3.One, 0f),
            new AddInPiece(AddInKind.Star, new Vector2(0.2f, 0.8f), 0.02f, 0.02f, 0.3f, Vector3.One, 0f),
        };
        layer.Show(new AddInSet(pieces, Inside: false));
        Settle(scene);
        var rest = new[] { layer.Centre(0), layer.Centre(1) };
        var mesh = surface.sharedMesh!;
        int nearest = Nearest(mesh, rest[0]);
        var vertexAtRest = mesh.Vertices[nearest];
        Assert.True(Vector3.Distance(rest[0], vertexAtRest) < 0.05f, "the piece is not on the surface at rest");

        // Pressed where the first piece sits: it goes down with the vertices under it; the far one stays.
        for (int f = 0; f < 6; f++)
        {
            scene.Press((scene.ScreenOf(vertexAtRest), Vector2.Zero));
            scene.Engine.Frame();
        }
        var dentedVertex = mesh.Vertices[nearest];
        var dented = layer.Centre(0);
        Assert.True(Vector3.Distance(dentedVertex, vertexAtRest) > 0.01f, "the press did not dent the jelly");
        Assert.True(Vector3.Distance(dented - rest[0], dentedVertex - vertexAtRest) < 0.2f * Vector3.Distance(dentedVertex, vertexAtRest),
            $"the piece moved by {dented - rest[0]}, its vertex by {dentedVertex - vertexAtRest}");
        Assert.True(Vector3.Distance(layer.Centre(1), rest[1]) < 0.2f * Vector3.Distance(dented, rest[0]));

        scene.Release();
        Settle(scene);
        Assert.True(Vector3.Distance(layer.Centre(0), rest[0]) < 1e-3f, "the piece did not spring back");

        // At rest: neither the pieces nor their mesh are touched again.
        long rebuilds = layer.Rebuilds;
        int version = layer.PieceMesh!.Version;
        for (int f = 0; f < 30; f++)
        {
            scene.Engine.Frame();
        }
        Assert.True(scene.Jellyfier.IsStill);
        Assert.Equal(rebuilds, layer.Rebuilds);
        Assert.Equal(version, layer.PieceMesh.Version);
    }

    [Fact]
    public void Placing_the_pieces_again_allocates_nothing()
    {
        using var scene = new JellyScene(multithread: true);
        var surface = scene.Jelly.GetComponent<MeshFilter>()!;
        var layer = LayerOn(scene.Engine, scene.Jelly, surface, null);
        layer.Show(AddInPlacement.For(Recipe()));
        scene.Engine.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            surface.sharedMesh!.MarkChanged();
            layer.OnLateUpdate();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(layer.Rebuilds >= 6);
    }

    [Fact]
    public void On_a_flow_slime_each_piece_shows_where_the_flow_moved_the_picture_under_it()
    {
        using var scene = new FlowScene();
        var layer = LayerOn(scene.Engine, scene.Parts.canvasObject, null, scene.Canvas);
        var unit = (SlimeUnitFlow)MadeSlimeUnits.Create(Recipe("flow"));
        scene.Parts.builder.OnSlimeBuilt += slime => layer.Show(MadeSlimeUnits.AddInsOf(slime));
        scene.Parts.builder.BuildTextFlow(unit);
        scene.Frames(2);
        Assert.True(layer.Count > 100);
        var atRest = Enumerable.Range(0, layer.Count).Select(layer.FlowPlace).ToArray();
        Assert.All(Enumerable.Range(0, layer.Count), i => Assert.Equal(MadeSlimeUnits.AddInsOf(unit)!.Pieces[i].Uv, atRest[i]));
        // At rest the flow map is left alone, and so are the pieces.
        var map = scene.Parts.renderer.material.GetTexture("_FlowMap")!;
        long rebuilds = layer.Rebuilds;
        int version = map.Version;
        scene.Frames(30);
        Assert.Equal(version, map.Version);
        Assert.Equal(rebuilds, layer.Rebuilds);

        scene.Input.Drag(scene.ScreenAt(0.35f, 0.5f), scene.ScreenAt(0.65f, 0.55f), 20);
        scene.Frames(21);
        Assert.True(layer.Rebuilds > rebuilds, "the drag did not move the pieces");
        var material = scene.Parts.renderer.material;
        var sampler = new FlowMapSampler(map.Half4!, map.width, map.height, material.GetFloat("_strength"));
        int moved = 0, folded = 0;
        for (int i = 0; i < layer.Count; i++)
        {
            var u = layer.FlowPlace(i);
            // What the flow shader shows at u is the picture at u + offset(u): the piece's own place.
            var shown = u + sampler.Offset(u);
            float miss = Vector2.Distance(shown, MadeSlimeUnits.AddInsOf(unit)!.Pieces[i].Uv);
            if (miss >= 2e-3f)
            {
                // Only where the smear folds the picture over itself (the map turns inside out) is there no place.
                const float H = 1f / 512f;
                var dx = (sampler.Offset(u + new Vector2(H, 0)) - sampler.Offset(u)) / H;
                var dy = (sampler.Offset(u + new Vector2(0, H)) - sampler.Offset(u)) / H;
                float det = (1 + dx.X) * (1 + dy.Y) - dy.X * dx.Y;
                Assert.True(det < 0.05f, $"piece {i} shows {shown}, {miss} from its place; the map does not fold there");
                folded++;
            }
            if (Vector2.Distance(u, atRest[i]) > 0.01f)
            {
                moved++;
                var c = layer.Centre(i);
                var h = Slime.SceneSetup.FlowSetup.ViewHeight / 2;
                Assert.True(Vector2.Distance(new Vector2(c.X, c.Y), new Vector2((u.X * 2 - 1) * h, (u.Y * 2 - 1) * h)) < 0.01f);
            }
        }
        Assert.True(moved > 5, $"only {moved} pieces moved with the drag");
        Assert.True(folded * 5 < moved, $"{folded} of the {moved} pieces moved lie in folds");
    }

    private static void Settle(JellyScene scene)
    {
        // Still for a second on end: a settling jelly may leave its mesh alone for a frame and then move once more.
        for (int f = 0, still = 0; f < 5000 && still < 60; f++)
        {
            scene.Engine.Frame();
            still = scene.Jellyfier.IsStill ? still + 1 : 0;
        }
        Assert.True(scene.Jellyfier.IsStill, "the jelly never came to rest");
    }

    private static int Nearest(Mesh mesh, Vector3 p)
    {
        int best = 0;
        var v = mesh.Vertices;
        for (int i = 1; i < v.Length; i++)
        {
            if (Vector3.DistanceSquared(v[i], p) < Vector3.DistanceSquared(v[best], p))
            {
                best = i;
            }
        }
        return best;
    }
}
