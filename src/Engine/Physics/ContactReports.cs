namespace Engine;

internal sealed partial class PhysicsWorld
{
    private void BeginContactStep() { }
    private void ReportContacts() { }
    private void ReportTriggers() { }
    private void EndPairsOf(Collider c) { _ = c; }
    internal void DropContacts(Func<Collider, bool> match) { _ = match; }
}
