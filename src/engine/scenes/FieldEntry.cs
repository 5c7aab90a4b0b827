namespace BuildSite.Engine.Scenes;

/// <summary>One field value of a component entry, read when the plan is built.</summary>
internal readonly record struct FieldEntry(MemberSlot Member, JsonNode Value);
