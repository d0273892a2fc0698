namespace Coilfall.Engine.Core;

/// <summary>
/// Marks a non-public field, or a property, as part of an object's authored state: it is read from
/// object-tree files and copied when a template is copied. Public fields are authored state
/// without the mark unless they carry <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeAttribute : Attribute
{
}
