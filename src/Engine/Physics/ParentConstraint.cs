namespace Engine;

public sealed class ParentConstraint : Component
{
    internal void Apply() { }
}
