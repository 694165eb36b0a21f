using Dunko.Platform;

namespace Dunko.Game;

// A plain puff of dust under a fallen Dunko, until the shared props bring the drawn one.
internal static class SeamDust
{
    public static Template LandingDust() => new("LandingDust", scene =>
    {
        var go = scene.CreateObject("LandingDust");
        var fx = go.AddComponent<ParticleEffect>();
        fx.Count = 14;
        fx.SpreadDegrees = 150f;
        fx.MinSpeed = 0.6f;
        fx.MaxSpeed = 1.8f;
        fx.MinLifetime = 0.4f;
        fx.MaxLifetime = 0.9f;
        fx.Size = 0.22f;
        fx.EndSize = 0.45f;
        fx.Gravity = new System.Numerics.Vector2(0f, -1f);
        fx.StartColor = new Color(0.82f, 0.76f, 0.66f, 0.8f);
        fx.EndColor = new Color(0.82f, 0.76f, 0.66f, 0f);
        fx.PlayOnStart = true;
        fx.SortingOrder = 20;
        return go;
    });
}
