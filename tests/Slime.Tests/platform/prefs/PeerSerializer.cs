using System.Runtime.Serialization.Formatters.Binary;

namespace Slime.Tests.Platform.Prefs;

/// <summary>The platform's old binary serialiser, as the reference peer of our MS-NRBF writer and reader.</summary>
internal static class PeerSerializer
{
    // Test-only: the peer is trusted here and runs on payloads the tests made themselves.
#pragma warning disable SYSLIB0011
    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] payload)
    {
        using var stream = new MemoryStream(payload);
        return new BinaryFormatter().Deserialize(stream);
    }
#pragma warning restore SYSLIB0011
}
