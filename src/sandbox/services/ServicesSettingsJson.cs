using System.Text.Json;
using System.Text.Json.Serialization;

namespace BuildSite.Sandbox.Services;

/// <summary>
/// How <c>services.json</c> binds to <see cref="ServicesSettings"/>: camel-case names, comments and trailing
/// commas allowed, an unknown member refused, enums by name. Made at build time, so reading the settings at the
/// start builds no serializers by reflection.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(ServicesSettings))]
internal sealed partial class ServicesSettingsJson : JsonSerializerContext;
