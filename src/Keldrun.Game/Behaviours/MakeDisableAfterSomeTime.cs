using System.Collections;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>Hides its object <see cref="WaitTime"/> real seconds after each showing, paused game or not.</summary>
public sealed class MakeDisableAfterSomeTime : Component
{
    public float WaitTime = 1f;

    protected override void OnEnable() => StartCoroutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(WaitTime);
        GameObject.SetActive(false);
    }
}
