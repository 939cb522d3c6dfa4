namespace Engine;

public abstract class Joint : Component
{
    internal void Detach() { }
    internal bool Involves(Rigidbody rb) { _ = rb; return false; }
    internal void MarkDirty() { }
    internal void OnBodyRemoved(Rigidbody rb) { _ = rb; }
    internal void SyncConstraints() { }
    internal void CheckBreak(float dt) { _ = dt; }
}
