using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Menus;

/// <summary>
/// Shows a weapon's 3D model while its display on the weapon screen is showing, turning it
/// slowly in real time (the menu runs whatever the time scale).
/// </summary>
public sealed class WeaponModelView : Component
{
    /// <summary>The model, in front of the menu camera; shown and hidden with this display.</summary>
    public GameObject? model;
    /// <summary>The dark glass behind the models, shown with any of them.</summary>
    public GameObject? backing;
    public float DegreesPerSecond = 40f;
    private float _angle;

    protected override void OnEnable()
    {
        _angle = 0f;
        if (model != null) model.SetActive(true);
        backing?.SetActive(true);
        Turn();
    }

    protected override void OnDisable()
    {
        if (model.Exists()) model!.SetActive(false);
        if (backing.Exists()) backing!.SetActive(false);
    }

    protected override void Update()
    {
        _angle = (_angle + DegreesPerSecond * World.Time.UnscaledDeltaTime) % 360f;
        Turn();
    }

    private void Turn()
    {
        if (model != null) model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
    }
}
