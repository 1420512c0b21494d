namespace Aloft.Platform.Physics;

/// <summary>
/// Surface properties of a collider. The engine has one friction coefficient and one restitution per
/// body, so a body takes them from the material of its colliders (the last one attached that has a
/// material): friction from <see cref="DynamicFriction"/>, restitution from <see cref="Bounciness"/>.
/// <see cref="StaticFriction"/> is kept for content but the solver does not distinguish it.
/// </summary>
public sealed class PhysicsMaterial
{
    /// <summary>Default sliding friction of colliders without a material (a dry, grippy surface).</summary>
    public const float DefaultFriction = 0.6f;

    private float _dynamicFriction = DefaultFriction;
    private float _staticFriction = DefaultFriction;
    private float _bounciness;

    public PhysicsMaterial(string name = "material") => Name = name;

    public string Name { get; set; }

    /// <summary>Coulomb friction coefficient while sliding (≥ 0).</summary>
    public float DynamicFriction
    {
        get => _dynamicFriction;
        set => _dynamicFriction = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Coulomb friction coefficient at rest (≥ 0); see the class remarks.</summary>
    public float StaticFriction
    {
        get => _staticFriction;
        set => _staticFriction = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Restitution in [0, 1]: 0 no bounce, 1 fully elastic.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
