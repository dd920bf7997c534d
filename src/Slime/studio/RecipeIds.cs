using System.Security.Cryptography;

namespace Slime.Studio;

/// <summary>Fresh ids and seeds for new recipes.</summary>
public static class RecipeIds
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public static uint NewSeed() => BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4));
}
