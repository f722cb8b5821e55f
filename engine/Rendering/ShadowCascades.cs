using System.Numerics;

namespace Pinecone.Engine.Rendering;

/// <summary>One cascade of the sun's shadow map: the slice of the view it covers and the light's view of it.</summary>
public readonly record struct ShadowCascade(float Near, float Far, Matrix4x4 LightViewProjection, Vector3 Center, float Radius, float TexelWorld);

/// <summary>
/// Lays out the sun's shadow cascades for a camera from the active pipeline settings: the shadow distance cut into one
/// to four slices at the settings' splits, each covered by an orthographic light view around the slice's bounding
/// sphere (so that turning the camera does not resize it), moved in whole texels (so that moving the camera does not
/// make the shadow edges crawl) and reaching <see cref="CasterReach"/> metres back toward the sun for casters outside
/// the view. Light clip space has depth 0 nearest the sun to 1 away from it.
/// </summary>
public static class ShadowCascades
{
    /// <summary>Metres behind a slice (toward the sun) from which casters still reach it.</summary>
    public const float CasterReach = 400f;

    /// <summary>How many cascades the settings ask for: none when shadows are off or reach nowhere.</summary>
    public static int CountOf(PipelineSettings settings) => !settings.ShadowsEnabled || settings.ShadowDistance <= 0f ? 0 : settings.ShadowCascadeCount;

    /// <summary>The far end of each cascade as fractions of the shadow distance (the last is 1).</summary>
    public static int Splits(PipelineSettings settings, Span<float> into)
    {
        var n = CountOf(settings);
        switch (n)
        {
            case 1:
                into[0] = 1f;
                break;
            case 2:
                into[0] = Math.Clamp(settings.Cascade2Split, 0.01f, 0.99f);
                into[1] = 1f;
                break;
            case 3:
                into[0] = Math.Clamp(settings.Cascade3Split.X, 0.01f, 0.98f);
                into[1] = Math.Clamp(settings.Cascade3Split.Y, into[0] + 0.005f, 0.99f);
                into[2] = 1f;
                break;
            case 4:
                into[0] = Math.Clamp(settings.Cascade4Split.X, 0.01f, 0.97f);
                into[1] = Math.Clamp(settings.Cascade4Split.Y, into[0] + 0.005f, 0.98f);
                into[2] = Math.Clamp(settings.Cascade4Split.Z, into[1] + 0.005f, 0.99f);
                into[3] = 1f;
                break;
        }
        return n;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the cascades of <paramref name="camera"/> lit along <paramref name="sunDirection"/>
    /// (the direction the light travels) for a map tile of <paramref name="tileTexels"/> texels square; returns how many.
    /// </summary>
    public static int Compute(Camera camera, Vector3 sunDirection, PipelineSettings settings, int tileTexels, Span<ShadowCascade> into)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(settings);
        Span<float> splits = stackalloc float[4];
        var n = Math.Min(Splits(settings, splits), into.Length);
        if (n == 0 || sunDirection.LengthSquared() < 1e-12f) return 0;
        var dir = Vector3.Normalize(sunDirection);
        var distance = MathF.Min(settings.ShadowDistance, camera.FarClipPlane);
        var near = camera.NearClipPlane;
        var previous = near;
        for (var i = 0; i < n; i++)
        {
            var far = MathF.Max(previous + 0.01f, splits[i] * distance);
            into[i] = Slice(camera, dir, previous, far, tileTexels);
            previous = far;
        }
        return n;
    }

    /// <summary>The light view of the camera's view between view depths <paramref name="near"/> and <paramref name="far"/>.</summary>
    public static ShadowCascade Slice(Camera camera, Vector3 lightDirection, float near, float far, int tileTexels)
    {
        // Bounding sphere of the slice, from its eight corners in world space.
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(camera, near, far, corners);
        var center = Vector3.Zero;
        foreach (var c in corners) center += c;
        center /= 8f;
        var radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, center));
        radius = MathF.Ceiling(radius * 16f) / 16f;

        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var upAxis = Vector3.Cross(dir, right);

        // Snap the centre to whole texels of the light's view plane.
        var texel = 2f * radius / Math.Max(1, tileTexels);
        var x = MathF.Floor(Vector3.Dot(center, right) / texel) * texel;
        var y = MathF.Floor(Vector3.Dot(center, upAxis) / texel) * texel;
        var along = Vector3.Dot(center, dir);
        var snapped = right * x + upAxis * y + dir * along;

        var eye = snapped - dir * (radius + CasterReach);
        var view = new Matrix4x4(
            right.X, upAxis.X, dir.X, 0,
            right.Y, upAxis.Y, dir.Y, 0,
            right.Z, upAxis.Z, dir.Z, 0,
            -Vector3.Dot(right, eye), -Vector3.Dot(upAxis, eye), -Vector3.Dot(dir, eye), 1);
        var depth = CasterReach + 2f * radius;
        var projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 1f / depth, 0,
            0, 0, 0, 1);
        return new ShadowCascade(near, far, view * projection, snapped, radius, texel);
    }

    /// <summary>The eight world corners of the camera's view between two view depths.</summary>
    public static void Corners(Camera camera, float near, float far, Span<Vector3> into)
    {
        var toWorld = camera.CameraToWorldMatrix;
        float hn, wn, hf, wf;
        if (camera.Orthographic)
        {
            hn = hf = camera.OrthographicSize;
            wn = wf = hn * camera.Aspect;
        }
        else
        {
            var p = camera.ProjectionMatrix;
            var ty = 1f / MathF.Abs(p.M22);
            var tx = 1f / MathF.Abs(p.M11);
            hn = near * ty; wn = near * tx;
            hf = far * ty; wf = far * tx;
        }
        var k = 0;
        for (var s = 0; s < 2; s++)
        {
            var z = s == 0 ? near : far;
            var h = s == 0 ? hn : hf;
            var w = s == 0 ? wn : wf;
            for (var j = -1; j <= 1; j += 2)
                for (var i = -1; i <= 1; i += 2)
                    into[k++] = Vector3.Transform(new Vector3(i * w, j * h, z), toWorld);
        }
    }
}
