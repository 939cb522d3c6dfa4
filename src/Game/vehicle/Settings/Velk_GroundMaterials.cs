using Engine;

namespace Game.Vehicle;

/// <summary>Wheel friction, sound and effects per ground material; asset "Velk_GroundMaterials".</summary>
[Serializable]
public class Velk_GroundMaterials
{
    [Serializable]
    public class GroundMaterialFrictions
    {
        // The asset owns the material; the ground's colliders take this same instance, and wheels match by it.
        public PhysicsMaterial? groundMaterial;
        public float forwardStiffness = 1f;
        public float sidewaysStiffness = 1f;
        public float slip = 0.25f;
        public float damp = 1f;
        public float volume = 1f;               // skid sound volume, 0..1
        public GameObject? groundParticles;     // particle template
        public AudioClip? groundSound;          // skid sound
        public Velk_Skidmarks? skidmark;        // skid-mark mesh template
    }

    [Serializable]
    public class TerrainFrictions
    {
        public PhysicsMaterial? groundMaterial;

        [Serializable]
        public class SplatmapIndexes
        {
            public int index;                   // a terrain texture layer that counts as this material
        }

        public SplatmapIndexes[] splatmapIndexes = Array.Empty<SplatmapIndexes>();
    }

    public GroundMaterialFrictions[] frictions = Array.Empty<GroundMaterialFrictions>();
    public TerrainFrictions[] terrainFrictions = Array.Empty<TerrainFrictions>();

    /// <summary>The stored asset (loaded once by the resource store); null when the resources lack it.</summary>
    public static Velk_GroundMaterials? Instance => Resources.Load<Velk_GroundMaterials>();

    /// <summary>Editor aid: gives every particle template the slip-particle part it needs.</summary>
    public void CheckWheelPrefabsForMissingScript()
    {
        foreach (var entry in frictions)
        {
            var template = entry.groundParticles;
            if (template && !template.GetComponent<Velk_WheelSlipParticles>())
                template.AddComponent<Velk_WheelSlipParticles>();
        }
    }
}
