using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Content.Units;

/// <summary>
/// The soldiers' looks as rigged models: the parts of each <see cref="SoldierKind"/> and how a
/// <see cref="ModelPose"/> moves them. Model space: feet on the origin, facing +z, x to the soldier's
/// right. The weapon group is modelled with the arm hanging and the weapon pointing forward from the
/// hand; the swing turns it about the shoulder from the kind's ready angle to its strike angle. Each
/// kind is registered once per process as "Soldier/" + kind. The parts that stay upright on the
/// body (tunic, helmet, shield) mark their undersides unseen for the far model; legs, arms and
/// weapons swing and keep theirs.
/// </summary>
public static class SoldierModels
{
    /// <summary>The moving groups of a soldier (the values of <see cref="ModelPart.Group"/>).</summary>
    public const int Body = 0, LeftLeg = 1, RightLeg = 2, Weapon = 3;

    public const int GroupCount = 4;

    public const float HipHeight = 0.72f;

    /// <summary>Leg swing at full stride, degrees each way.</summary>
    public const float StrideAngle = 35f;

    /// <summary>Body rise at the top of a step.</summary>
    public const float BobHeight = 0.06f;

    /// <summary>How far a decaying body sinks at <see cref="ModelPose.Sink"/> = 1: below the ground even lying down.</summary>
    public const float SinkDepth = 1.2f;

    /// <summary>Breathing at full breath: how far the body rises (units), leans forward about the hips and sways the weapon arm (degrees).</summary>
    public const float BreathRise = 0.05f;

    public const float BreathLean = 3f;

    public const float BreathSway = 7f;

    /// <summary>How tall a soldier stands (for the renderer's choice of detail).</summary>
    public const float Height = 1.8f;

    private static readonly Vector4 Skin = new(0.95f, 0.77f, 0.6f, 1f);
    private static readonly Vector4 Trousers = new(0.3f, 0.25f, 0.2f, 1f);
    private static readonly Vector4 Steel = new(0.78f, 0.8f, 0.85f, 1f);
    private static readonly Vector4 Wood = new(0.55f, 0.36f, 0.18f, 1f);
    private static readonly Vector4 Gold = new(0.95f, 0.75f, 0.18f, 1f);
    private static readonly Vector4 Leaf = new(0.2f, 0.55f, 0.2f, 1f);
    private static readonly Vector4 Iron = new(0.3f, 0.3f, 0.34f, 1f);
    private static readonly Vector4 Ivory = new(0.96f, 0.93f, 0.82f, 1f);

    private static readonly Profile[] Profiles = BuildProfiles();
    private static readonly RiggedModelKind[] Kinds = RegisterKinds();

    /// <summary>The registered model of a kind of soldier.</summary>
    public static RiggedModelKind Model(SoldierKind kind) => Kinds[Clamp(kind)];

    public static ReadOnlySpan<ModelPart> Parts(SoldierKind kind) => Profiles[Clamp(kind)].Parts;

    public static int TriangleCount(SoldierKind kind) => Model(kind).TriangleCount;

    /// <summary>See <see cref="IModelRig.EvaluateGroups"/>. Out-of-range pose values are clamped and non-finite ones read as 0.</summary>
    public static void EvaluateGroups(SoldierKind kind, in ModelPose pose, Span<Matrix4x4> groups) => Model(kind).EvaluateGroups(pose, groups);

    /// <summary>Writes one model-space matrix per part for a pose: its rest placement moved by its group.</summary>
    public static void Evaluate(SoldierKind kind, in ModelPose pose, Span<Matrix4x4> partMatrices) => Model(kind).Evaluate(pose, partMatrices);

    /// <summary>The business end of the kind's weapon in model space for a pose (where a weapon trail or a spark starts).</summary>
    public static Vector3 WeaponTip(SoldierKind kind, in ModelPose pose)
    {
        Span<Matrix4x4> groups = stackalloc Matrix4x4[GroupCount];
        EvaluateGroups(kind, pose, groups);
        return Vector3.Transform(Profiles[Clamp(kind)].Tip, groups[Weapon]);
    }

    /// <summary>The soldier kind a registered model shows, if it is one of the soldiers.</summary>
    public static SoldierKind? KindOf(RiggedModelKind? model)
    {
        for (var i = 0; i < Kinds.Length; i++)
            if (ReferenceEquals(Kinds[i], model)) return (SoldierKind)i;
        return null;
    }

    private static int Clamp(SoldierKind kind) => (uint)kind < (uint)Profiles.Length ? (int)kind : 0;

    private static RiggedModelKind[] RegisterKinds()
    {
        var kinds = new RiggedModelKind[Profiles.Length];
        for (var i = 0; i < kinds.Length; i++)
        {
            var name = "Soldier/" + (SoldierKind)i;
            // The pike reaches 3 units up and 2 ahead: a sphere of 2.6 around the chest holds every kind.
            kinds[i] = RiggedModelKinds.Find(name) ?? RiggedModelKinds.Register(new RiggedModelKind(name, Profiles[i].Parts, new Rig(Profiles[i]))
            {
                Height = Height,
                CullCentre = new Vector3(0, 1.2f, 0),
                CullRadius = 2.6f,
                ShadowRadius = 0.62f,
            });
        }
        return kinds;
    }

    /// <summary>How a kind's weapon group moves.</summary>
    private readonly record struct Profile(Vector3 Shoulder, float ReadyAngle, float StrikeAngle, Vector3 Tip, ModelPart[] Parts);

    private sealed class Rig(Profile profile) : IModelRig
    {
        public void EvaluateGroups(in ModelPose pose, Span<Matrix4x4> groups)
        {
            var walk = Unit(pose.Walk);
            var swing = Unit(pose.Swing);
            var fall = Unit(pose.Fall);
            var sink = Unit(pose.Sink);
            var phase = float.IsFinite(pose.WalkPhase) ? pose.WalkPhase - MathF.Floor(pose.WalkPhase) : 0f;
            var wave = MathF.Sin(phase * MathF.Tau);

            var legAngle = StrideAngle * walk * wave * VectorMath.Deg2Rad;
            var bob = BobHeight * walk * MathF.Abs(wave);
            var weaponAngle = (VectorMath.Lerp(profile.ReadyAngle, profile.StrikeAngle, swing) + 8f * walk * wave) * VectorMath.Deg2Rad;

            var hip = new Vector3(0, HipHeight, 0);
            // Breathing: the chest rises and leans a little about the hips, and the weapon arm sways with it.
            var breath = float.IsFinite(pose.Breath) ? Math.Clamp(pose.Breath, -1f, 1f) : 0f;
            weaponAngle += BreathSway * breath * VectorMath.Deg2Rad;
            // Falls backwards about the heels, lifted so the lying body rests on the ground, then sinks.
            var root = Matrix4x4.CreateRotationX(-MathF.PI / 2 * fall) * Matrix4x4.CreateTranslation(0, 0.18f * fall - SinkDepth * sink, 0);
            var body = AboutX(hip, BreathLean * breath * VectorMath.Deg2Rad) * Matrix4x4.CreateTranslation(0, bob + BreathRise * breath, 0) * root;
            groups[Body] = body;
            groups[LeftLeg] = AboutX(hip, legAngle) * root;
            groups[RightLeg] = AboutX(hip, -legAngle) * root;
            groups[Weapon] = AboutX(profile.Shoulder, weaponAngle) * body;
        }

        private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

        private static Matrix4x4 AboutX(Vector3 pivot, float radians) =>
            Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateRotationX(radians) * Matrix4x4.CreateTranslation(pivot);
    }

    private static Profile[] BuildProfiles()
    {
        var profiles = new Profile[Enum.GetValues<SoldierKind>().Length];
        var right = new Vector3(0.36f, 1.32f, 0f);
        var rightHand = right - new Vector3(0, 0.56f, 0);
        var left = new Vector3(-0.36f, 1.32f, 0f);
        var leftHand = left - new Vector3(0, 0.56f, 0);

        profiles[(int)SoldierKind.Swordsman] = new Profile(right, -100f, -15f, rightHand + new Vector3(0, 0, 0.82f),
        [
            .. Legs(Trousers),
            new(MeshKind.Box, Body, new(0, 1.05f, 0), new(0.56f, 0.66f, 0.34f), default, Tinted: true, UndersideUnseen: true),
            new(MeshKind.Sphere, Body, new(0, 1.6f, 0), new(0.4f, 0.4f, 0.4f), Skin, Segments: 6),
            new(MeshKind.Cone, Body, new(0, 1.8f, 0), new(0.46f, 0.3f, 0.46f), Steel, Segments: 6, UndersideUnseen: true),
            new(MeshKind.Box, Body, new(-0.34f, 1.0f, 0.1f), new(0.07f, 0.54f, 0.46f), Steel, UndersideUnseen: true),
            Arm(right, tinted: true),
            new(MeshKind.Box, Weapon, rightHand + new Vector3(0, 0, 0.42f), new(0.08f, 0.03f, 0.8f), Steel),
        ]);

        profiles[(int)SoldierKind.Pikeman] = new Profile(right, -80f, -5f, rightHand + new Vector3(0, 0, 2.2f),
        [
            .. Legs(Trousers),
            new(MeshKind.Box, Body, new(0, 1.05f, 0), new(0.56f, 0.66f, 0.34f), default, Tinted: true, UndersideUnseen: true),
            new(MeshKind.Sphere, Body, new(0, 1.6f, 0), new(0.4f, 0.4f, 0.4f), Skin, Segments: 6),
            new(MeshKind.Cone, Body, new(0, 1.88f, 0), new(0.44f, 0.5f, 0.44f), Gold, Segments: 6, UndersideUnseen: true),
            Arm(right, tinted: true),
            new(MeshKind.Box, Weapon, rightHand + new Vector3(0, 0, 0.7f), new(0.06f, 0.06f, 2.4f), Wood),
            new(MeshKind.Cone, Weapon, rightHand + new Vector3(0, 0, 2.05f), new(0.14f, 0.32f, 0.14f), Steel, Pitch: 90f, Segments: 4),
        ]);

        profiles[(int)SoldierKind.Marksman] = new Profile(left, -90f, -82f, leftHand + new Vector3(0, 0, 0.1f),
        [
            .. Legs(Trousers),
            new(MeshKind.Box, Body, new(0, 1.05f, 0), new(0.52f, 0.64f, 0.32f), default, Tinted: true, UndersideUnseen: true),
            new(MeshKind.Sphere, Body, new(0, 1.6f, 0), new(0.4f, 0.4f, 0.4f), Skin, Segments: 6),
            new(MeshKind.Cone, Body, new(0, 1.8f, -0.03f), new(0.5f, 0.44f, 0.5f), Leaf, Segments: 6, UndersideUnseen: true),
            new(MeshKind.Box, Body, new(0.1f, 1.22f, -0.24f), new(0.15f, 0.56f, 0.15f), Wood, Roll: -25f),
            Arm(left, tinted: false, Leaf),
            // Limbs of the bow: modelled along the hanging arm's forward, upright once the arm points ahead.
            new(MeshKind.Box, Weapon, leftHand + new Vector3(0, 0, 0.3f), new(0.05f, 0.66f, 0.06f), Wood, Pitch: 70f),
            new(MeshKind.Box, Weapon, leftHand + new Vector3(0, 0, -0.3f), new(0.05f, 0.66f, 0.06f), Wood, Pitch: 110f),
        ]);

        profiles[(int)SoldierKind.Enemy] = new Profile(right, -110f, -10f, rightHand + new Vector3(0.04f, -0.3f, 0.72f),
        [
            .. Legs(Iron),
            new(MeshKind.Box, Body, new(0, 1.08f, 0), new(0.68f, 0.72f, 0.42f), default, Tinted: true, UndersideUnseen: true),
            new(MeshKind.Sphere, Body, new(0, 1.64f, 0), new(0.42f, 0.42f, 0.42f), new(0.8f, 0.62f, 0.48f, 1f), Segments: 6),
            new(MeshKind.Box, Body, new(0, 1.78f, 0), new(0.46f, 0.18f, 0.46f), Iron, UndersideUnseen: true),
            new(MeshKind.Cone, Body, new(0.27f, 1.92f, 0), new(0.11f, 0.32f, 0.11f), Ivory, Roll: -35f, Segments: 4),
            new(MeshKind.Cone, Body, new(-0.27f, 1.92f, 0), new(0.11f, 0.32f, 0.11f), Ivory, Roll: 35f, Segments: 4),
            Arm(right + new Vector3(0.04f, 0, 0), tinted: true),
            new(MeshKind.Box, Weapon, rightHand + new Vector3(0.04f, 0, 0.3f), new(0.06f, 0.06f, 1.0f), Wood),
            new(MeshKind.Box, Weapon, rightHand + new Vector3(0.04f, -0.15f, 0.72f), new(0.05f, 0.32f, 0.26f), Steel),
        ]);
        return profiles;
    }

    private static ModelPart[] Legs(Vector4 color) =>
    [
        new(MeshKind.Box, LeftLeg, new(-0.13f, HipHeight / 2, 0), new(0.2f, HipHeight, 0.24f), color),
        new(MeshKind.Box, RightLeg, new(0.13f, HipHeight / 2, 0), new(0.2f, HipHeight, 0.24f), color),
    ];

    private static ModelPart Arm(Vector3 shoulder, bool tinted, Vector4 color = default) =>
        new(MeshKind.Box, Weapon, shoulder - new Vector3(0, 0.28f, 0), new(0.14f, 0.56f, 0.16f), color, Tinted: tinted);
}
