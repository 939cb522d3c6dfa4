namespace Game.Flow;

/// <summary>A mission's start marker.</summary>
public class Mesk_Marker : AMesk_Component
{
}
