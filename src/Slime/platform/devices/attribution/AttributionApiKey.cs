namespace Slime.Platform.Devices.Attribution;

/// <summary>The shape the service gives its keys: 32 upper-case ASCII letters and digits.</summary>
public static class AttributionApiKey
{
    public const int Length = 32;

    public static bool IsValid(string? key)
    {
        if (key is null || key.Length != Length)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (!char.IsAsciiLetterUpper(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }
}
