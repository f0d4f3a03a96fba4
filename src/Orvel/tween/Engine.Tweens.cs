/*
 * Gives the engine a tween runner, created on first access.
 */
namespace Orvel;

public sealed partial class Engine
{
    private TweenRunner? m_tweens;

    /// <summary>The running tweens (see <see cref="Tween"/>).</summary>
    public TweenRunner Tweens => m_tweens ??= new TweenRunner(this);

    partial void StepTweens()
    {
        // Reads the field, not the property, so stepping never creates a runner.
        if (m_tweens is { Count: > 0 } tweens) tweens.Step();
    }
}
