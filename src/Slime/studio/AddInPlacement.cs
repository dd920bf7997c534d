using System.Numerics;
using Slime.ContentBaker.Core;

namespace Slime.Studio;

/// <summary>
/// Where a recipe's add-ins sit: each kind from its own seeded stream, so the same recipe always places the same
/// pieces (after a restart too) and changing one amount leaves the other kinds where they were. An amount in
/// [0, 1] is the share of that kind's full count.
/// </summary>
public static class AddInPlacement
{
    /// <summary>Pieces of each kind at an amount of 1, in the order of <see cref="RecipeNames.AddIns"/>.</summary>
    public static readonly int[] FullCounts = [900, 200, 130, 55, 36];

    // Pieces stay off the rim, where a jelly turns away and fades: inside this rounded square of texture space.
    private const double Rim = 0.9;

    private static readonly Vector3[] Candy =
    [
        Rgb("#FF4F8B"), Rgb("#FFD23F"), Rgb("#3BCEAC"), Rgb("#5B8CFF"), Rgb("#FFFFFF"), Rgb("#FF8C42"), Rgb("#B37BFF"),
    ];

    /// <summary>The recipe's pieces, or none when it has no add-ins.</summary>
    public static AddInSet? For(SlimeRecipe r)
    {
        var pieces = Place(r);
        return pieces.Length == 0 ? null
            : new AddInSet(pieces, r.Finish == "clear", Vector3.Lerp(Rgb(r.BaseColor), Vector3.One, 0.45f));
    }

    public static AddInPiece[] Place(SlimeRecipe r)
    {
        var list = new List<AddInPiece>();
        var baseColor = Rgb(r.BaseColor);
        var swirl = r.SecondColor == null ? baseColor : Rgb(r.SecondColor);
        // Bubbles last: they are see-through, so they go over whatever else lies in the same place.
        Add(list, r, "glitter", 0, rng =>
        {
            var c = rng.Next() < 0.5 ? Rgb("#F4F8FF") : Vector3.Lerp(swirl, Vector3.One, 0.45f);
            return Piece(AddInKind.Glitter, rng, rng.Range(0.0045, 0.009), c);
        });
        Add(list, r, "sprinkles", 1, rng =>
        {
            double len = rng.Range(0.016, 0.024);
            var c = Candy[rng.Int(Candy.Length)];
            return Piece(AddInKind.Sprinkle, rng, len / 3.5, c) with { Length = (float)len };
        });
        Add(list, r, "foamBeads", 2, rng =>
        {
            var c = Vector3.Lerp(Vector3.One, Candy[rng.Int(Candy.Length)], (float)rng.Range(0, 0.22));
            return Piece(AddInKind.FoamBead, rng, rng.Range(0.009, 0.016), c);
        });
        Add(list, r, "stars", 4, rng =>
        {
            var c = rng.Next() < 0.6 ? Rgb("#FFD84A") : Rgb("#FFF6E0");
            return Piece(AddInKind.Star, rng, rng.Range(0.018, 0.03), c);
        });
        Add(list, r, "bubbles", 3, rng =>
        {
            double t = rng.Next();
            var c = Vector3.Lerp(baseColor, Vector3.One, 0.7f);
            return Piece(AddInKind.Bubble, rng, 0.008 + 0.022 * t * t, c);
        });
        return list.ToArray();
    }

    private static void Add(List<AddInPiece> into, SlimeRecipe r, string name, int index, Func<Rng, AddInPiece> make)
    {
        int count = (int)Math.Round(Math.Clamp(r.AddIn(name), 0, 1) * FullCounts[index]);
        var rng = Rng.For(r.Seed, "addIn:" + name);
        for (int i = 0; i < count; i++)
        {
            var piece = make(rng);
            double a = Math.Abs(piece.Uv.X * 2 - 1), b = Math.Abs(piece.Uv.Y * 2 - 1);
            // Drawn whatever the test says, so that a piece's draws never depend on where another one fell.
            if (Math.Pow(a * a * a * a + b * b * b * b, 0.25) <= Rim)
            {
                into.Add(piece);
            }
        }
    }

    private static AddInPiece Piece(AddInKind kind, Rng rng, double size, Vector3 color) => new(
        kind, new Vector2((float)rng.Next(), (float)rng.Next()), (float)size, (float)size, (float)rng.Next(), color,
        (float)rng.Next());

    private static Vector3 Rgb(string hex)
    {
        var c = Col.Hex(hex);
        return new Vector3((float)c.R, (float)c.G, (float)c.B);
    }
}
