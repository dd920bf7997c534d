using System.Security.Cryptography;

namespace Slime.Studio;

/// <summary>Fresh ids for new recipes.</summary>
public static class RecipeIds
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
}
