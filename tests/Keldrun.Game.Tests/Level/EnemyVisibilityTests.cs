/*
 * Works out by calculation, without drawing a frame, how a soldier's colours compare with its
 * surroundings and with the player's side. FrontColour averages the colour of a body part from its
 * mesh, Seen applies the level's light and fog to it, and DeltaE measures the difference after Lab
 * has converted both colours. The first theory does this for enemies against the ground, fog and
 * sky of the environments; the second compares unlit colours with a companion's. Seen repeats the
 * shader's formula, so the two have to change together or the test judges colours that do not
 * appear in the game.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Rendering;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes.Environments;
using Keldrun.Kit.Art;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Tests.Level;

/// <summary>
/// Whether a soldier can be made out at fighting distance: the colours of its body as the lit
/// shader draws them (vertex colour times tint, ambient plus sun, linear fog to the far plane)
/// against what it stands in front of, measured as CIE76 colour differences.
/// </summary>
public class EnemyVisibilityTests
{
    private const float Distance = 25f;
    /// <summary>Below this two colours start to blend for a figure a few dozen pixels tall.</summary>
    private const float MinContrast = 30f;

    public static readonly TheoryData<string, string> EnvironmentsAndEnemies = Cases();

    /// <summary>
    /// Three environments times three enemies gives nine cases.
    /// </summary>
    private static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var env in new[] { CityBlock.Name, IndustrialYard.Name, DesertCompound.Name })
            foreach (var enemy in new[] { "regular", "sniper", "team deathmatch" })
                data.Add(env, enemy);
        return data;
    }

    /// <summary>
    /// A name that is not listed yields the companion. The second theory relies on this for
    /// "companion", but a misspelt enemy name would also be tested as a companion without an error.
    /// </summary>
    private static Prefab Template(string enemy) => enemy switch
    {
        "regular" => SoldierTemplates.RegularEnemy(),
        "sniper" => SoldierTemplates.SniperEnemy(),
        "team deathmatch" => SoldierTemplates.TeamDeathmatchEnemy(),
        _ => SoldierTemplates.Companion(),
    };

    /// <summary>
    /// As with the templates, an unknown name does not fail; it falls through to the desert.
    /// </summary>
    private static Func<Scene, EnvironmentContent> Builder(string name) => name switch
    {
        CityBlock.Name => CityBlock.Build,
        IndustrialYard.Name => IndustrialYard.Build,
        _ => DesertCompound.Build,
    };

    [Theory]
    [MemberData(nameof(EnvironmentsAndEnemies))]
    public void AnEnemyAt25Metres_StandsOutFromTheGround_TheFog_AndTheSky(string envName, string enemy)
    {
        var host = new HeadlessHost();
        EnvironmentContent? env = null;
        // The callback fills env while the scene loads, so env is null until LoadFirstScene has
        // run.
        host.World.Scenes.Register("env", s => env = Builder(envName)(s));
        host.LoadFirstScene("env");
        var light = env!.Lighting;
        var soldier = host.World.Instantiate(Template(enemy), Vector3.Zero, Quaternion.Identity);

        var backdrops = new List<(string, Vector3)>
        {
            ("fog", Rgb(light.FogColor)),
            ("sky", Rgb(light.SkyColor)),
        };
        // Ground is lit from above and fogged at the soldier's distance, whereas fog and sky are
        // compared as plain colours.
        foreach (var ground in env.GroundColors)
            backdrops.Add(($"ground {ground}", Seen(Rgb(ground), light, Vector3.UnitY, Distance)));
        // Without this, an environment that lists no ground colours would pass with the ground
        // unchecked.
        Assert.NotEmpty(env.GroundColors);

        foreach (var (part, colour) in new[] { ("torso", FrontColour(soldier, SoldierParts.Torso)),
                     ("legs", FrontColour(soldier, SoldierParts.UpperLegLeft, SoldierParts.LowerLegLeft)) })
            // the side in the sun and the side in shade
            foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var seen = Seen(colour, light, normal, Distance);
                foreach (var (what, backdrop) in backdrops)
                {
                    float contrast = DeltaE(seen, backdrop);
                    Assert.True(contrast >= MinContrast,
                        $"{enemy} {part} (facing {normal}) against the {what} of {envName}: contrast {contrast:0.0}, wants {MinContrast}");
                }
            }
    }

    [Theory]
    [InlineData("regular")]
    [InlineData("sniper")]
    [InlineData("team deathmatch")]
    public void Enemies_WearColoursThatCannotBeTakenForThePlayersSide(string enemy)
    {
        var host = new HeadlessHost();
        var world = host.World;
        var police = world.Instantiate(Template("companion"), Vector3.Zero, Quaternion.Identity);
        var soldier = world.Instantiate(Template(enemy), new Vector3(3, 0, 0), Quaternion.Identity);
        foreach (string part in new[] { SoldierParts.Torso, SoldierParts.UpperLegLeft })
        {
            // Compared without light or fog, so the result holds for the uniforms themselves and
            // not for one environment, with a higher bar of 50 instead of 30.
            float contrast = DeltaE(FrontColour(soldier, part), FrontColour(police, part));
            Assert.True(contrast >= 50f, $"{enemy} {part} is only {contrast:0.0} from the police's");
        }
    }

    // --- colour -------------------------------------------------------------------------------

    /// <summary>The area-weighted colour of the parts' faces that look forward, tint applied, 0..1.</summary>
    private static Vector3 FrontColour(GameObject soldier, params string[] parts)
    {
        var sum = Vector3.Zero;
        float area = 0f;
        foreach (var name in parts)
        {
            var renderer = Find(soldier.Transform, name)!.GetComponent<MeshRenderer>()!;
            var mesh = renderer.Mesh!;
            var tint = Rgb(renderer.Material!.Tint);
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
                var cross = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
                // The length of the cross product is twice the triangle's area. It can serve as
                // the weight as it is, because the factor of two cancels when the sum is divided
                // by the total.
                float len = cross.Length();
                // A triangle without area has no direction, and dividing by its length would give
                // NaN.
                if (len < 1e-9f) continue;
                var n = cross / len;
                // The winding may give a normal that points inwards, so it is turned to agree with
                // the stored vertex normal. The test after it drops faces more than 60 degrees
                // away from -Z, as cos 60 is 0.5. Both work in the mesh's own space, without the
                // part's rotation.
                if (Vector3.Dot(n, mesh.Normals[a]) < 0f) n = -n;
                // the model faces -Z
                if (n.Z > -0.5f) continue;
                var colour = (Rgb(mesh.Colors[a]) + Rgb(mesh.Colors[b]) + Rgb(mesh.Colors[c])) / 3f;
                sum += colour * tint * len;
                area += len;
            }
        }
        // Also guards the division below against an area of zero.
        Assert.True(area > 0f, "no face looks forward");
        return sum / area;
    }

    /// <summary>
    /// Searches depth first, starting with the given transform itself, and returns the first match,
    /// or null when no object has the name.
    /// </summary>
    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    private static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>The level shader's colour for a surface <paramref name="distance"/> metres away.</summary>
    private static Vector3 Seen(Vector3 colour, RenderSettings s, Vector3 normal, float distance)
    {
        // The sun direction points away from the sun, so it is negated. A side turned away would
        // give a negative product, which is held at 0 and leaves just the ambient light.
        var light = Rgb(s.AmbientColor) + Rgb(s.SunColor) * s.SunIntensity * MathF.Max(Vector3.Dot(normal, -s.SunDirection), 0f);
        // Bright light can push a channel past 1, where a screen can show no more.
        var lit = Vector3.Min(colour * light, Vector3.One);
        // Fog is complete at its own end or at the camera's normal far distance, whichever is
        // nearer. With a start of 20 and an end of 80, a surface at 25 m gets 5 / 60, about 8
        // percent fog. The lower bound on the divisor covers an end at or before the start.
        float end = MathF.Min(s.FogEnd, air_strike_movement.NormalFar);
        float fog = Math.Clamp((distance - s.FogStart) / MathF.Max(end - s.FogStart, 0.001f), 0f, 1f);
        return Vector3.Lerp(lit, Rgb(s.FogColor), fog);
    }

    private static float DeltaE(Vector3 a, Vector3 b) => Vector3.Distance(Lab(a), Lab(b));

    /// <summary>
    /// Undoes the sRGB curve, goes to XYZ relative to the D65 white point and from there to Lab,
    /// the order the matrix weights require. White comes out at L = 116 - 16 = 100 with a and b
    /// close to 0, and black at 0, so the two are about 100 apart, which gives the thresholds of 30
    /// and 50 their scale.
    /// </summary>
    private static Vector3 Lab(Vector3 srgb)
    {
        static float Linear(float u) => u <= 0.04045f ? u / 12.92f : MathF.Pow((u + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float r = Linear(srgb.X), g = Linear(srgb.Y), b = Linear(srgb.Z);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
