namespace Game.Flow;

/// <summary>Base of every mission kind.</summary>
public abstract class AMesk_Mission : AMesk_Component
{
}
