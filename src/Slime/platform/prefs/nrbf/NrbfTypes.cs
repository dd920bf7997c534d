namespace Slime.Platform.Prefs.Nrbf;

/// <summary>
/// The closed set of element types the formatter handles, with the names and codes the MS-NRBF stream uses for them.
/// </summary>
internal static class NrbfTypes
{
    // The standard serialiser writes core types under their .NET Framework identity; readers expect it.
    private const string CoreLibrary =
        "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string Supported = "string, int, long, float or double";

    public static bool IsSupported(Type type) => PrimitiveCode(type) != 0 || type == typeof(string);

    /// <summary>The PrimitiveTypeEnumeration code of a supported number type; 0 for string or anything else.</summary>
    public static byte PrimitiveCode(Type type)
    {
        if (type == typeof(int))
        {
            return 8;
        }
        if (type == typeof(long))
        {
            return 9;
        }
        if (type == typeof(float))
        {
            return 11;
        }
        if (type == typeof(double))
        {
            return 6;
        }
        return 0;
    }

    public static string Qualified(Type type) => $"[{type.FullName}, {CoreLibrary}]";

    public static string Dictionary(Type key, Type value) =>
        $"System.Collections.Generic.Dictionary`2[{Qualified(key)},{Qualified(value)}]";

    public static string Pair(Type key, Type value) =>
        $"System.Collections.Generic.KeyValuePair`2[{Qualified(key)},{Qualified(value)}]";

    /// <summary><c>KeyValuePair&lt;K,V&gt;</c> for two of the closed set's types, named in code so that
    /// ahead-of-time compilation keeps every one.</summary>
    public static Type PairType(Type key, Type value) => key == typeof(string)
        ? PairOf<string>(value)
        : key == typeof(int)
            ? PairOf<int>(value)
            : key == typeof(long) ? PairOf<long>(value) : key == typeof(float) ? PairOf<float>(value) : PairOf<double>(value);

    private static Type PairOf<TKey>(Type value) => value == typeof(string)
        ? typeof(KeyValuePair<TKey, string>)
        : value == typeof(int)
            ? typeof(KeyValuePair<TKey, int>)
            : value == typeof(long)
                ? typeof(KeyValuePair<TKey, long>)
                : value == typeof(float) ? typeof(KeyValuePair<TKey, float>) : typeof(KeyValuePair<TKey, double>);

    public static string Comparer(Type key) =>
        $"System.Collections.Generic.GenericEqualityComparer`1[{Qualified(key)}]";

    public static string List(Type item) => $"System.Collections.Generic.List`1[{Qualified(item)}]";
}
