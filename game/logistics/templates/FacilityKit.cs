using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The colours, effects and small shared pieces of the facility models.</summary>
internal static class FacilityKit
{
    public static readonly Color Steel = Color.FromRgb(0x9AA7B4);
    public static readonly Color SteelLight = Color.FromRgb(0xC9D3DC);
    public static readonly Color Glass = Color.FromRgb(0x7FD3E8);
    public static readonly Color GlassDeep = Color.FromRgb(0x4FA9C4);
    public static readonly Color Trim = Color.FromRgb(0xB0BEC5);
    public static readonly Color TrimDark = Color.FromRgb(0x78909C);
    public static readonly Color Dark = Color.FromRgb(0x333333);
    public static readonly Color Brick = Color.FromRgb(0xC8735A);
    public static readonly Color Roof = Color.FromRgb(0xECE4D6);
    public static readonly Color Cream = Color.FromRgb(0xFAF6EA);
    public static readonly Color Lane = Color.FromRgb(0xF2C230);
    public static readonly Color Ghost = Color.FromRgb(0xB0BEC5, 0.6f);
    public static readonly Color GhostLine = Color.FromRgb(0x8FA3B8);
    public static readonly Color Wood = Color.FromRgb(0xC49A6C);
    public static readonly Color Speed = Color.FromRgb(0x5CCB5F);
    public static readonly Color Glow = Color.FromRgb(0xFF9A3C);

    /// <summary>A burst of golden sparks: an upgrade has completed.</summary>
    public static ParticleSystem UpgradeEffect(SceneObject parent, string name, Vector3 at, float radius)
    {
        var ps = ModelKit.Group(parent, name, at).AddComponent<ParticleSystem>();
        ps.Duration = 0.3f;
        ps.StartLifetime = 1.1f;
        ps.Burst = 40;
        ps.RateOverTime = 30;
        ps.StartSpeed = 4.5f;
        ps.SpreadAngle = 50f;
        ps.ShapeRadius = radius;
        ps.Gravity = new Vector3(0, -5f, 0);
        ps.Drag = 1f;
        ps.StartSize = 0.45f;
        ps.EndSizeScale = 0.2f;
        ps.StartColor = new Color(1f, 0.9f, 0.4f, 1f);
        ps.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        ps.Additive = true;
        return ps;
    }

    /// <summary>A small puff where a delivered unit lands on a construction site.</summary>
    public static ParticleSystem DeliveryEffect(SceneObject parent, Vector3 at)
    {
        var ps = ModelKit.Group(parent, "Effect_Upgrade01", at).AddComponent<ParticleSystem>();
        ps.Duration = 0.15f;
        ps.StartLifetime = 0.5f;
        ps.Burst = 10;
        ps.RateOverTime = 0;
        ps.StartSpeed = 2.2f;
        ps.SpreadAngle = 60f;
        ps.ShapeRadius = 0.4f;
        ps.Gravity = new Vector3(0, -3f, 0);
        ps.StartSize = 0.35f;
        ps.EndSizeScale = 0.3f;
        ps.StartColor = new Color(1f, 0.92f, 0.6f, 1f);
        ps.EndColor = new Color(1f, 0.7f, 0.3f, 0f);
        ps.Additive = true;
        return ps;
    }

    /// <summary>Dust rolling out over the site as a first construction starts.</summary>
    public static ParticleSystem DustEffect(SceneObject parent, float radius)
    {
        var ps = ModelKit.Group(parent, "Dust", new Vector3(0, 0.3f, 0)).AddComponent<ParticleSystem>();
        ps.Duration = 1.2f;
        ps.StartLifetime = 1.4f;
        ps.Burst = 14;
        ps.RateOverTime = 14;
        ps.StartSpeed = 1.4f;
        ps.SpreadAngle = 85f;
        ps.ShapeRadius = radius;
        ps.Gravity = new Vector3(0, 0.4f, 0);
        ps.Drag = 1.2f;
        ps.StartSize = 1.1f;
        ps.EndSizeScale = 2.2f;
        ps.StartColor = new Color(0.78f, 0.7f, 0.6f, 0.7f);
        ps.EndColor = new Color(0.8f, 0.76f, 0.7f, 0f);
        return ps;
    }

    /// <summary>
    /// A construction site of a footprint: a pad with corner marks, scaffold poles round a see-through
    /// ghost of the building, a cone and a crate, and the delivery burst and dust.
    /// </summary>
    public static SceneObject Site(SceneObject root, float w, float d, float h)
    {
        var site = ModelKit.Group(root, "Build1", Vector3.Zero);
        ModelKit.Part(site, "Pad", Mesh.Plane, new Vector3(0, 0.07f, 0), new Vector3(w + 0.6f, 1f, d + 0.6f), Trim);
        ModelKit.Part(site, "Ghost", Mesh.BevelBox(0.06f), new Vector3(0, h * 0.35f, 0), new Vector3(w * 0.8f, h * 0.7f, d * 0.8f), Ghost);
        var n = 0;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                ModelKit.Part(site, "Pole" + n++, Mesh.Cylinder, new Vector3(sx * w / 2f, h / 2f, sz * d / 2f), new Vector3(0.14f, h, 0.14f), Lane);
            }
        ModelKit.Part(site, "BarN", Mesh.Box, new Vector3(0, h * 0.9f, d / 2f), new Vector3(w, 0.1f, 0.1f), Lane);
        ModelKit.Part(site, "BarS", Mesh.Box, new Vector3(0, h * 0.9f, -d / 2f), new Vector3(w, 0.1f, 0.1f), Lane);
        ModelKit.Part(site, "Cone", Mesh.Cone, new Vector3(-w / 2f - 0.1f, 0.35f, -d / 2f - 0.5f), new Vector3(0.5f, 0.7f, 0.5f), Color.FromRgb(0xF57C00));
        ModelKit.Part(site, "Crate", Mesh.BevelBox(0.05f), new Vector3(w / 2f - 0.5f, 0.35f, -d / 2f - 0.5f), new Vector3(0.7f, 0.7f, 0.7f), Wood);
        DeliveryEffect(site, new Vector3(0, h * 0.5f, 0));
        DustEffect(site, Math.Max(w, d) * 0.4f);
        ModelKit.Shadow(site, 1.1f, 0.3f);
        return site;
    }

    /// <summary>The level sign beside a building: a post with a board and the "txtLv" label, under "Plane".</summary>
    public static void LevelSign(SceneObject built, Vector3 at)
    {
        var plane = ModelKit.Group(built, "Plane", at);
        ModelKit.Part(plane, "Post", Mesh.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), TrimDark);
        var text = new SceneObject("txtLv", plane.Transform);
        // A hair in front of the board, towards the camera.
        text.Transform.LocalPosition = new Vector3(-0.12f, 1.55f, -0.12f);
        var label = text.AddComponent<WorldText>();
        label.Text = "Lv.1";
        label.CharacterHeight = 0.75f;
        label.Color = Dark;
        label.Bold = true;
        label.Billboard = true;
        ModelKit.Part(plane, "Board", Mesh.BevelBox(0.08f), new Vector3(0, 1.55f, 0), new Vector3(1.5f, 0.75f, 0.12f), Cream, new Vector3(0, 45, 0));
    }

    /// <summary>
    /// The anchors of the floating widget and the queue strip, by height: each facility lifts or lowers its widget
    /// to keep it out of the HUD at the rest view.
    /// </summary>
    public static void Anchors(SceneObject root, float build = 4.5f, float levelUp = 5.5f)
    {
        ModelKit.Group(root, "UIPos", new Vector3(0, build, -1f));
        ModelKit.Group(root, "UIPos_Levelup", new Vector3(0, levelUp, -1f));
        ModelKit.Group(root, "SchedulePos", new Vector3(0, build, -1f));
    }

    /// <summary>"Production" with its grid; its first child is where the pile starts.</summary>
    public static ProductionProxy Production(SceneObject root, Vector3 at, float x, float y, float z, int xCount, int zCount, int maxCount)
    {
        var production = ModelKit.Group(root, "Production", at);
        var proxy = production.AddComponent<ProductionProxy>();
        proxy.x = x;
        proxy.y = y;
        proxy.z = z;
        proxy.xCount = xCount;
        proxy.ZCount = zCount;
        proxy.maxCount = maxCount;
        ModelKit.Group(production, "StartPoint", Vector3.Zero);
        return proxy;
    }
}
