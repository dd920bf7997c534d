using System.Text.Json;
using System.Text.Json.Serialization;

namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// The events' JSON, written by a source generator so that trimming and ahead-of-time compilation keep it: web
/// names (camelCase), as the collector and the queue file have always had them.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(AttributionEvent))]
[JsonSerializable(typeof(List<AttributionEvent>))]
internal sealed partial class AttributionJson : JsonSerializerContext
{
}
