using System.Numerics;

namespace Crema.Animations;

/// <summary>The joints of a skin: names, parents (parents come first), rest poses and inverse bind matrices.</summary>
public sealed class Skeleton
{
    private readonly Matrix4x4[] above;

    /// <summary>Makes a skeleton; every array has one entry per joint and a parent's index is below its child's.
    /// <paramref name="aboveRoots"/> places each root joint (model space of what holds it; identity when null).</summary>
    public Skeleton(string[] names, int[] parents, JointPose[] rest, Matrix4x4[] inverseBind, Matrix4x4[]? aboveRoots = null)
    {
        above = aboveRoots ?? Enumerable.Repeat(Matrix4x4.Identity, names.Length).ToArray();
        if (parents.Length != names.Length || rest.Length != names.Length || inverseBind.Length != names.Length || above.Length != names.Length)
        {
            throw new ArgumentException("a skeleton needs one parent, rest pose and bind matrix per joint");
        }
        for (int i = 0; i < parents.Length; i++)
        {
            if (parents[i] >= i || parents[i] < -1)
            {
                throw new ArgumentException($"joint {names[i]}: its parent must come before it");
            }
        }
        Names = names;
        Parents = parents;
        Rest = rest;
        InverseBind = inverseBind;
    }

    /// <summary>Joint names.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Parent index per joint, -1 for a root.</summary>
    public IReadOnlyList<int> Parents { get; }

    /// <summary>The rest pose, which clips start from.</summary>
    public IReadOnlyList<JointPose> Rest { get; }

    /// <summary>Model space to each joint's space at bind time.</summary>
    public IReadOnlyList<Matrix4x4> InverseBind { get; }

    /// <summary>The number of joints.</summary>
    public int Count => Names.Count;

    /// <summary>The index of <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Names.Count; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>A fresh copy of the rest pose.</summary>
    public JointPose[] RestPose() => [.. Rest];

    /// <summary>Fills <paramref name="skin"/> with each joint's skinning matrix (bind space to posed model space) for <paramref name="pose"/>.</summary>
    public void SkinMatrices(JointPose[] pose, Matrix4x4[] skin)
    {
        Span<Matrix4x4> world = Count <= 64 ? stackalloc Matrix4x4[Count] : new Matrix4x4[Count];
        for (int i = 0; i < Count; i++)
        {
            Matrix4x4 local = pose[i].ToMatrix();
            world[i] = local * (Parents[i] < 0 ? above[i] : world[Parents[i]]);
            skin[i] = InverseBind[i] * world[i];
        }
    }
}
