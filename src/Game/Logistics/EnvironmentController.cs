/*
 * Fades the floor material to a requested colour. ChangeMaterialColor stores the renderer's
 * material in floor, stops the previous fade and starts a new one, whose cached delegates read and
 * write through that field.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.Logistics;

/// <summary>The factory floor: its colour follows the current hall.</summary>
public sealed class EnvironmentController : Component
{
    public const string BaseColorProperty = "_BaseColor";

    public MeshRenderer? floorRenderer;
    public float changeFloorColorTime = 0.5f;

    Tween colorTween;
    Material? floor;
    /// <summary>
    /// Both delegates look up floor when called, so one pair serves whichever material was stored
    /// last.
    /// </summary>
    readonly Func<Vector4> getColor;
    readonly Action<Vector4> setColor;

    public EnvironmentController()
    {
        getColor = () => ToVector(floor?.GetColor(BaseColorProperty) ?? Color.White);
        setColor = v => floor?.SetColor(BaseColorProperty, new Color(v.X, v.Y, v.Z, v.W));
    }

    /// <summary>Tweens the floor from its colour now to <paramref name="color"/>.</summary>
    public void ChangeMaterialColor(Color color)
    {
        if (floorRenderer is null) return;
        floor = floorRenderer.Material;
        // Must come before both branches below, or a fade still running would overwrite the new
        // colour.
        colorTween.Kill();
        if (changeFloorColorTime <= 0f)
        {
            floor.SetColor(BaseColorProperty, color);
            return;
        }
        colorTween = Tween.To(getColor, setColor, ToVector(color), changeFloorColorTime).SetTarget(this);
    }

    static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}
