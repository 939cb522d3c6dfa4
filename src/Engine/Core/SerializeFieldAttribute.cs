namespace Engine;

/// <summary>Makes <see cref="Json"/> read and write a private field as if it were public.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
