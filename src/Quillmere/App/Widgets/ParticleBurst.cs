using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;

namespace Components.Widgets;

/// <summary>
/// A burst of particles from the widget's centre, played on the host clock: <see cref="Play"/> starts it from the
/// beginning, <see cref="Pause"/> freezes it, and <see cref="Finished"/> is called when it has run its
/// <see cref="Lifetime"/>. What a particle looks like at a moment is the kind of burst's own.
/// </summary>
public abstract class ParticleBurst : Widget
{
    private readonly bool _showsOnlyWhilePlaying;

    /// <param name="lifetime">Seconds the burst lasts.</param>
    /// <param name="showsOnlyWhilePlaying">
    /// Whether the object shows only while the burst plays: <see cref="Play"/> activates it and the end deactivates
    /// it. Otherwise the last moment stays drawn while paused and nothing once the burst has ended.
    /// </param>
    protected ParticleBurst(float lifetime, bool showsOnlyWhilePlaying)
    {
        Lifetime = lifetime;
        _showsOnlyWhilePlaying = showsOnlyWhilePlaying;
    }

    /// <summary>Seconds the burst lasts.</summary>
    public float Lifetime { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the burst began.</summary>
    public float Time { get; private set; }

    public Action? Finished { get; set; }

    protected abstract int ParticleCount { get; }

    public void Play()
    {
        if (_showsOnlyWhilePlaying)
        {
            SceneObject.SetActive(true);
        }

        Time = 0;
        IsPlaying = true;
        Changed();
    }

    public void Pause() => IsPlaying = false;

    protected override void Update()
    {
        base.Update();
        if (!IsPlaying)
        {
            return;
        }

        Time += Clock.DeltaTime;
        Changed();
        Host.RequestFrame();
        if (Time >= Lifetime)
        {
            IsPlaying = false;
            if (_showsOnlyWhilePlaying)
            {
                SceneObject.SetActive(false);
            }

            Finished?.Invoke();
        }
    }

    protected override void OnDraw(IRenderer renderer, float alpha)
    {
        if (_showsOnlyWhilePlaying ? !IsPlaying : Time >= Lifetime)
        {
            return;
        }

        Vector2 center = WorldRect.Center;
        float scale = MathF.Abs(SceneObject.LossyScale.Y);
        for (int i = 0; i < ParticleCount; i++)
        {
            DrawParticle(renderer, i, center, scale, alpha);
        }
    }

    /// <summary>Draws particle <paramref name="index"/> at <see cref="Time"/>; UI units are multiplied by <paramref name="scale"/>.</summary>
    protected abstract void DrawParticle(IRenderer renderer, int index, Vector2 center, float scale, float alpha);
}
