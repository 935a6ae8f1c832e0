using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollout.Settings;

/// <summary>
/// The settings file's JSON, generated at build time: camelCase names, enums by name, indented so a
/// player can read and edit it. Unknown fields are ignored (a newer game's file still loads); a duplicate
/// field, a wrong type or broken JSON makes the file unreadable.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UseStringEnumConverter = true,
    WriteIndented = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
