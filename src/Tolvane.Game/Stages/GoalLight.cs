/*
 * Runs one tween at a time on a child light beam, held in m_Tweener: Start begins an endless pulse
 * of its intensity, and PlayGoalAnimation replaces that with a single fade of its colour's alpha.
 * Start has to run first, since it finds the beam; without one, both methods return early.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Stages;

/// <summary>A soft pulsing beam over an exit; on the goal it rises and fades.</summary>
public sealed class GoalLight : Component
{
    public LightBeam? m_LightBeam;
    public Tween? m_Tweener;

    protected override void Start()
    {
        m_LightBeam = GameObject.GetComponentInChildren<LightBeam>();
        if (m_LightBeam == null) return;
        LightBeam beam = m_LightBeam;
        // The beam's inside opacity is its intensity: it breathes between 0.1 and 1.
        beam.Intensity = 0.1f;
        m_Tweener = Engine.Tweens.To(() => beam.Intensity, v => { beam.Intensity = v; beam.UpdateAfterPropertyChange(); }, 1f, 1.5f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }

    public void PlayGoalAnimation()
    {
        // The pulse loops without end, so it is stopped here before m_Tweener is overwritten and
        // its handle lost.
        m_Tweener?.Kill();
        if (m_LightBeam == null) return;
        LightBeam beam = m_LightBeam;
        if (!Accessibility.Flashes)
        {
            // No flare: the beam only fades where it stands.
            m_Tweener = Engine.Tweens.To(() => beam.Color.A, a => { beam.Color = beam.Color.WithAlpha(a); beam.UpdateAfterPropertyChange(); }, 0f, 0.6f)
                .SetEase(Ease.Linear).SetLink(GameObject);
            return;
        }
        float prev = 1f;
        beam.ConeRadiusStart = 0f;
        float value = 1f;
        m_Tweener = Engine.Tweens.To(() => value, v =>
        {
            value = v;
            // The drop since the last update; the drops add up to 1 over the tween, so the beam
            // gains 20 in falloff, 180 in angle and 2.5 in height from wherever it stood. A step
            // from 1 to 0.75 adds 5, 45 and 0.625.
            float d = prev - v;
            prev = v;
            beam.Color = beam.Color.WithAlpha(v);
            beam.FallOffEnd += 20f * d;
            beam.SpotAngle += 180f * d;
            beam.Transform.Position += new Vector3(0f, 2.5f * d, 0f);
            beam.UpdateAfterPropertyChange();
        }, 0f, 1.6f).SetEase(Ease.Linear).SetLink(GameObject);
    }

    protected override void OnDestroy() => m_Tweener?.Kill();
}
