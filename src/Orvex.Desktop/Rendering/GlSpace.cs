using System.Numerics;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// The one place where the scene's frame meets OpenGL's. The scene is left-handed (x east, y up,
/// z north) and its matrices use row vectors; OpenGL looks down −z of a right-handed view and rlgl
/// takes column-vector matrices. Model matrices stay in scene units (world positions in shaders are
/// scene positions); only view matrices carry the mirror z → −z, which turns the left-handed view
/// (x right, y up, z forward) into OpenGL's (x right, y up, −z forward). A mirror reverses the
/// winding on screen, so faces that are clockwise from the front in the scene are the ones OpenGL
/// calls back faces: the renderer culls OpenGL's front faces (<see cref="CullFaceForSceneBackFaces"/>).
/// </summary>
internal static class GlSpace
{
    /// <summary>rlgl's RL_CULL_FACE_FRONT: with the mirrored view, the scene's back faces.</summary>
    public const int CullFaceForSceneBackFaces = 0;

    /// <summary>rlgl's RL_CULL_FACE_BACK, what raylib's own 2D drawing expects.</summary>
    public const int CullFaceDefault = 1;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A scene (row-vector) matrix as rlgl wants it.</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 sceneMatrix) => Matrix4x4.Transpose(sceneMatrix);

    /// <summary>The OpenGL view matrix (column vectors) of an eye at a scene position and rotation.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        if (!Matrix4x4.Invert(eye, out var view))
            view = Matrix4x4.Identity;
        return Matrix4x4.Transpose(view * MirrorZ);
    }

    /// <summary>An OpenGL perspective projection (column vectors, depth −1..1); vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = 2f * far * near / (near - far);
        m.M43 = -1f;
        return m;
    }

    /// <summary>An OpenGL orthographic projection (column vectors, depth −1..1) of a box in view space.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / halfWidth;
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M34 = -(far + near) / (far - near);
        return m;
    }
}
