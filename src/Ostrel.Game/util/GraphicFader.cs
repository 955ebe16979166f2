using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Fades the UI graphic on its object in (to opaque) or out (to transparent) over
/// <see cref="fadeTime"/> seconds with a cubic ease; a finished fade-out deactivates the object,
/// and the next fade activates it again. A fade started during another restarts from its own start.
/// </summary>
public class GraphicFader : Component, IContentValidation
{
    public float fadeTime = 1.6f;
    [NonSerialized] public bool running;
    [NonSerialized] public bool fadeOut;
    [NonSerialized] public float time;

    public void DoFadeIn() => StartFade(false);
    public void DoFadeOut() => StartFade(true);

    private void StartFade(bool toTransparent)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        time = 0f;
        running = true;
        fadeOut = toTransparent;
        SetAlpha(toTransparent ? 1f : 0f);
        // No length to fade over: finish now rather than divide by it.
        if (fadeTime <= 0f) Advance(0f);
    }

    protected override void EachFrame()
    {
        if (running) Advance(Clock.DeltaTime);
    }

    private void Advance(float dt)
    {
        time += dt;
        bool done = time >= fadeTime;
        if (done)
        {
            time = MathF.Max(fadeTime, 0f);
            running = false;
        }
        float u = 1f - (fadeTime > 0f ? time / fadeTime : 1f);
        float cube = u * u * u;
        SetAlpha(fadeOut ? cube : 1f - cube);
        if (done && fadeOut) SceneObject.SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        var graphic = GetComponent<UiGraphic>();
        if (graphic == null) return;
        var c = graphic.color;
        graphic.color = new Color(c.r, c.g, c.b, alpha);
    }

    public void ValidateContent(List<string> problems)
    {
        if (SceneObject.GetComponent<UiGraphic>() == null) problems.Add("a GraphicFader needs a UI graphic (an image, a label or a slider) on its object");
        if (float.IsNaN(fadeTime)) problems.Add("GraphicFader.fadeTime must be a number");
    }
}
