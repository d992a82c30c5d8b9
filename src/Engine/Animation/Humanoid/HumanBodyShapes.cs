/*
 * Turns a skeleton's rest pose and shape settings into a flat list of solids, each with a size, a
 * blend distance, bone weights and often a cover rule. Build lays the torso down first, then calls
 * Arm and Leg once per side, adds the neck and ends with HeadParts, all of them appending to the
 * same list. Offsets and sizes are written for the reference height and multiplied by the
 * skeleton's Scale, while joints come from RestPosition already placed. Left is side -1 on the X
 * axis, and positive Z is the front. Shape values mostly pass through F or a clamp before they
 * size anything, and no state is kept between calls.
 */
using System.Numerics;
using static Openfield.Engine.HumanBodyBones;

namespace Openfield.Engine;

/// <summary>
/// The solids a generated body is melted from, placed on a skeleton's rest pose and sized by its
/// shape: a pelvis, waist, belly, ribcage, shoulders and breasts for the torso, tapered limbs with
/// muscle where muscle goes, mitten hands with a thumb, shoes, and a head with forehead, cheeks,
/// jaw, chin, nose, lips, ears and eye sockets.
/// </summary>
internal static class HumanBodyShapes
{
    /// <summary>The eyeballs' centres relative to the head bone, at the reference height, before the shape moves them.</summary>
    public static Vector3 EyeOffset(HumanoidShape shape, bool left) => new((left ? -1f : 1f) * 0.032f * MathF.Sqrt(Math.Max(shape.headWidth, 0.5f)), 0.085f, 0.071f);

    /// <summary>
    /// Given at the reference height, so the caller must apply the skeleton's scale. The clamp
    /// matches the one HeadParts uses for the sockets, which keeps ball and socket growing
    /// together.
    /// </summary>
    public static float EyeRadius(HumanoidShape shape) => 0.0118f * Math.Clamp(shape.eyeSize, 0.6f, 1.5f);

    public static List<BodyPart> Build(HumanSkeleton skeleton)
    {
        var shape = skeleton.Shape;
        var s = skeleton.Scale;
        Vector3 R(HumanBodyBones b) => skeleton.RestPosition(b);
        var parts = new List<BodyPart>();
        var hips = R(Hips);
        var belt = hips.Y + (0.07f * s);
        // The waist and the belly share this rule, so the shirt's hem crosses both at one height.
        BodyCover ShirtAbove(Vector3 p) => p.Y > belt ? BodyCover.Shirt : BodyCover.Trousers;

        // a round neckline, a little lower in front than behind
        var neck = R(Neck);
        BodyCover Neckline(Vector3 p)
        {
            var dx = p.X - neck.X;
            var dz = p.Z - neck.Z;
            // dz counts only in front of the neck, so the opening is 0.07 behind but widens
            // forwards: at scale 1, straight ahead, d < 0.07 + 0.12d holds up to about 0.0795.
            var open = (0.07f * s) + (0.12f * MathF.Max(dz, 0f));
            // Without the height test the circle would be a column, baring the chest and ribs
            // below the neck as well.
            return (dx * dx) + (dz * dz) < open * open && p.Y > neck.Y - (0.035f * s) ? BodyCover.Skin : BodyCover.Shirt;
        }

        // torso weights follow the spine by height
        var spineStops = new (float, HumanBodyBones)[]
        {
            (hips.Y + (0.03f * s), Hips), (R(Spine).Y + (0.06f * s), Spine), (R(Chest).Y + (0.07f * s), Chest),
            (R(Neck).Y - (0.03f * s), Chest), (R(Neck).Y + (0.04f * s), Neck), (R(Head).Y - (0.01f * s), Neck), (R(Head).Y + (0.03f * s), Head),
        };
        // The axis runs from the origin one unit up, so a stop's number is a height here and not a
        // fraction of a limb. Chest and Neck each appear twice to hold their weight level between
        // two heights.
        BodyPart Torso(BodyPart p) => p.Bones(Vector3.Zero, VectorMath.Up, spineStops);

        var lower = F(shape.lowerWeight);
        var upper = F(shape.upperWeight);
        var muscleUp = F(shape.upperMuscle);
        var muscleDown = F(shape.lowerMuscle);
        // Powers below one soften a setting: lowerWeight at its limit of 1.8 gives 1.8^0.7, about
        // 1.51, so the depth grows from 0.105 to about 0.158.
        var pelvisDepth = 0.105f * s * Pow(lower, 0.7f);
        parts.Add(Torso(new BodyPart.Ellipsoid(hips + (new Vector3(0f, -0.035f, -0.005f) * s), new Vector3(skeleton.PelvisHalfWidth, 0.115f * s, pelvisDepth)) { Cover = static _ => BodyCover.Trousers }));
        var glute = 0.08f * s * Pow(F(shape.gluteus), 1f) * Pow(lower, 0.4f);
        for (var side = -1; side <= 1; side += 2)
        {
            // The centre sits three quarters of a radius inside pelvisDepth, less 0.012, so the
            // sphere reaches a quarter radius plus 0.012 beyond that depth and follows the pelvis
            // as it thickens.
            parts.Add(Torso(new BodyPart.Sphere(hips + new Vector3(side * 0.06f * s, -0.08f * s, -pelvisDepth + glute * 0.75f - (0.012f * s)), glute) { Blend = 0.04f * s, Cover = static _ => BodyCover.Trousers }));
        }

        var waistDepth = 0.095f * s * Pow(upper, 0.8f) * Pow(F(shape.waist), 0.4f);
        parts.Add(Torso(new BodyPart.Ellipsoid(R(Spine) + (new Vector3(0f, 0.01f, 0.0f) * s), new Vector3(skeleton.WaistHalfWidth, 0.12f * s, waistDepth)) { Blend = 0.06f * s, Cover = ShirtAbove }));
        var belly = F(shape.belly);
        // A small belly hides inside the waist and a larger one pushes out. At scale 1 with a
        // waistDepth of 0.095, belly 1 puts the centre at 0.0415 and the front at 0.1165, while
        // belly 0.4 brings the front back to about 0.05.
        parts.Add(Torso(new BodyPart.Ellipsoid(R(Spine) + new Vector3(0f, -0.025f * s, waistDepth - (0.07f * s) + (0.055f * s * (belly - 0.7f))), new Vector3(0.115f * Pow(belly, 0.15f), 0.105f, 0.075f) * s * Pow(belly, 0.65f)) { Blend = 0.08f * s, Cover = ShirtAbove }));
        // Muscle widens the ribs but does not deepen them. The depth is used again below to seat
        // the breasts on the chest's surface.
        var ribs = new Vector3(0.14f * Pow(upper, 0.6f) * Pow(muscleUp, 0.3f), 0.165f, 0.102f * Pow(upper, 0.6f)) * s;
        parts.Add(Torso(new BodyPart.Ellipsoid(R(Chest) + (new Vector3(0f, 0.06f, 0f) * s), ribs) { Blend = 0.06f * s, Cover = Neckline }));

        var leftArm = R(LeftUpperArm);
        var rightArm = R(RightUpperArm);
        var trap = 0.058f * s * Pow(muscleUp, 0.6f);
        // The ends lie 0.04 inside the arm joints, but the weights are measured over the whole
        // span between the joints, so the middle 40 percent follows the chest and each end its own
        // shoulder.
        parts.Add(new BodyPart.RoundCone(leftArm + new Vector3(0.04f * s, -0.015f * s, 0f), rightArm + new Vector3(-0.04f * s, -0.015f * s, 0f), trap, trap) { Blend = 0.05f * s, Cover = Neckline }
            .Bones(leftArm, rightArm, (0.05f, LeftShoulder), (0.3f, Chest), (0.7f, Chest), (0.95f, RightShoulder)));
        for (var side = -1; side <= 1; side += 2)
        {
            var left = side < 0;
            var pec = R(Chest) + (new Vector3(side * 0.068f, 0.115f, 0.06f) * s);
            parts.Add(Torso(new BodyPart.Ellipsoid(pec, new Vector3(0.068f, 0.05f, 0.04f) * s * Pow(muscleUp, 0.7f)) { Blend = 0.04f * s, Cover = Neckline }));
            // Tested on the raw setting, since F would lift a zero to 0.4 and the part could never
            // be left out.
            if (shape.breast > 0.05f)
            {
                var r = 0.062f * s * Math.Min(shape.breast, 1.6f);
                // Part of the radius is added to the depth, so a larger sphere moves forwards as
                // it grows instead of sinking into the ribs. Spacing 1 puts the centre 0.07 from
                // the middle, 1.4 puts it at 0.084.
                var at = R(Chest) + new Vector3(side * (0.07f + (0.035f * (shape.breastSpacing - 1f))) * s, 0.07f * s, ribs.Z - (0.02f * s) + (r * 0.45f));
                parts.Add(Torso(new BodyPart.Sphere(at, r) { Blend = 0.05f * s, Cover = static _ => BodyCover.Shirt }));
            }

            // Arm and Leg take muscle and weight already limited by F; they raise them to powers
            // without clamping again.
            Arm(parts, skeleton, shape, left, muscleUp);
            Leg(parts, skeleton, shape, left, lower, muscleDown);
        }

        var neckBase = R(Neck) + new Vector3(0f, -0.025f * s, -0.005f * s);
        var neckTop = R(Head) + new Vector3(0f, 0.03f * s, -0.005f * s);
        // Only the base thickens with muscle; the top keeps its radius so that it still fits under
        // the head. The stops are fractions of this cone, from Chest at its foot to Head at its
        // top.
        parts.Add(new BodyPart.RoundCone(neckBase, neckTop, 0.058f * s * Pow(muscleUp, 0.3f), 0.049f * s) { Blend = 0.04f * s, Cover = Neckline }
            .Bones(neckBase, neckTop, (0f, Chest), (0.3f, Neck), (0.8f, Neck), (1f, Head)));
        HeadParts(parts, skeleton, shape);
        return parts;
    }

    /// <summary>
    /// Adds one arm from shoulder to thumb. Limbs are weighted by the fraction travelled from joint
    /// to joint, and stops below 0 or above 1 spread a bend to both sides of the joint.
    /// </summary>
    private static void Arm(List<BodyPart> parts, HumanSkeleton skeleton, HumanoidShape shape, bool left, float muscle)
    {
        var s = skeleton.Scale;
        Vector3 R(HumanBodyBones b) => skeleton.RestPosition(b);
        var (shoulderBone, upperBone, lowerBone, handBone) = left ? (LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand) : (RightShoulder, RightUpperArm, RightLowerArm, RightHand);
        var shoulder = R(upperBone);
        var elbow = R(lowerBone);
        var wrist = R(handBone);
        var side = left ? -1f : 1f;
        var arm = Pow(F(shape.armThickness), 1f) * Pow(muscle, 0.35f);
        var fore = F(shape.forearmThickness);
        // Projects the point on the upper arm and compares the fraction, so the sleeve keeps its
        // proportion on any arm: on one 0.3 long it ends 0.126 below the shoulder. The two joints
        // must not coincide, as the squared length is the divisor.
        BodyCover Sleeve(Vector3 p) => Vector3.Dot(p - shoulder, elbow - shoulder) / (elbow - shoulder).LengthSquared() < 0.42f ? BodyCover.Shirt : BodyCover.Skin;

        // The weight axis is level and centred on the joint, which therefore lies at 0.5, midway
        // between the shoulder's stop and the upper arm's.
        parts.Add(new BodyPart.Sphere(shoulder + new Vector3(side * 0.006f, -0.008f, 0f) * s, 0.05f * s * Pow(muscle, 0.6f)) { Blend = 0.035f * s, Cover = static _ => BodyCover.Shirt }
            .Bones(shoulder + new Vector3(-side * 0.05f * s, 0f, 0f), shoulder + new Vector3(side * 0.05f * s, 0f, 0f), (0.2f, shoulderBone), (0.8f, upperBone)));
        // The square root makes the elbow thicken more slowly than the shoulder end.
        parts.Add(new BodyPart.RoundCone(shoulder, elbow, 0.045f * s * arm, 0.035f * s * MathF.Sqrt(arm)) { Blend = 0.03f * s, Cover = Sleeve }
            .Bones(shoulder, elbow, (-0.1f, shoulderBone), (0.15f, upperBone), (0.85f, upperBone), (1.08f, lowerBone)));

        // biceps and triceps give the upper arm its shape
        var mid = Vector3.Lerp(shoulder, elbow, 0.42f);
        parts.Add(new BodyPart.Ellipsoid(mid + new Vector3(0f, 0f, 0.008f * s), new Vector3(0.04f, 0.09f, 0.042f) * s * arm) { Blend = 0.03f * s, Cover = Sleeve }.Bone(upperBone));

        // The forearm's thickest point, where two cones meet. Both must use the same radius there,
        // 0.039 times fore, or a step would show.
        var bulge = Vector3.Lerp(elbow, wrist, 0.28f);
        parts.Add(new BodyPart.RoundCone(elbow, bulge, 0.034f * s * fore, 0.039f * s * fore) { Blend = 0.03f * s }
            .Bones(elbow, wrist, (-0.1f, upperBone), (0.12f, lowerBone)));
        parts.Add(new BodyPart.RoundCone(bulge, wrist, 0.039f * s * fore, 0.025f * s * MathF.Sqrt(fore)) { Blend = 0.03f * s }
            .Bones(elbow, wrist, (0.9f, lowerBone), (1.1f, handBone)));

        // a mitten hand, palm to the thigh, thumb forward
        var down = VectorMath.Normalize(wrist - elbow);
        // Turns the boxes' own downward axis onto the forearm's direction, so the hand continues
        // the arm even when the rest pose does not hang straight down.
        var turn = Rotations.FromToRotation(-VectorMath.Up, down);
        var palm = wrist + (down * 0.048f * s);
        parts.Add(new BodyPart.RoundBox(palm, new Vector3(0.015f, 0.042f, 0.039f) * s, 0.013f * s, turn) { Blend = 0.02f * s }
            .Bones(wrist, wrist + (down * 0.1f * s), (0.05f, lowerBone), (0.3f, handBone)));
        // The fingers start before the palm ends, at 0.112 - 0.042 = 0.07 against 0.048 + 0.042 =
        // 0.09 along the hand, so the two melt together. The extra pitch is applied in the hand's
        // frame, before turn.
        parts.Add(new BodyPart.RoundBox(wrist + (down * 0.112f * s) + new Vector3(-side * 0.002f * s, 0f, -0.002f * s), new Vector3(0.012f, 0.042f, 0.035f) * s, 0.011f * s, turn * Rotations.Euler(-8f, 0f, 0f)) { Blend = 0.015f * s }.Bone(handBone));
        var thumbRoot = wrist + (down * 0.025f * s) + new Vector3(-side * 0.006f * s, 0f, 0.026f * s);
        // At 0.045 forwards the tip passes the palm's front edge at 0.039, so the thumb stands
        // clear of the mitten.
        var thumbTip = wrist + (down * 0.085f * s) + new Vector3(-side * 0.012f * s, 0f, 0.045f * s);
        parts.Add(new BodyPart.RoundCone(thumbRoot, thumbTip, 0.013f * s, 0.009f * s) { Blend = 0.012f * s }.Bone(handBone));
    }

    /// <summary>
    /// Adds one leg and its shoe. The fat and muscle arguments must already be limited by F.
    /// </summary>
    private static void Leg(List<BodyPart> parts, HumanSkeleton skeleton, HumanoidShape shape, bool left, float fat, float muscle)
    {
        var s = skeleton.Scale;
        Vector3 R(HumanBodyBones b) => skeleton.RestPosition(b);
        var (upperBone, lowerBone, footBone, toesBone) = left ? (LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes) : (RightUpperLeg, RightLowerLeg, RightFoot, RightToes);
        var hip = R(upperBone);
        var knee = R(lowerBone);
        var ankle = R(footBone);
        var toes = R(toesBone);
        var side = left ? -1f : 1f;
        static BodyCover Trousers(Vector3 _) => BodyCover.Trousers;
        static BodyCover Shoes(Vector3 _) => BodyCover.Shoes;

        var thigh = 0.083f * s * Pow(fat, 0.6f) * Pow(muscle, 0.5f);
        var top = hip + new Vector3(side * 0.008f * s, 0.015f * s, 0f);
        // The cone starts slightly above the hip joint, so a stop at -0.12 lets its top follow the
        // pelvis and keeps the seam closed when the thigh swings.
        parts.Add(new BodyPart.RoundCone(top, knee, thigh, 0.047f * s * Pow(muscle, 0.3f)) { Blend = 0.05f * s, Cover = Trousers }
            .Bones(hip, knee, (-0.12f, Hips), (0.14f, upperBone), (0.86f, upperBone), (1.1f, lowerBone)));
        var quad = Vector3.Lerp(hip, knee, 0.45f) + new Vector3(side * 0.006f * s, 0f, 0.014f * s);
        parts.Add(new BodyPart.Ellipsoid(quad, new Vector3(0.062f, 0.15f, 0.06f) * s * Pow(muscle, 0.7f) * Pow(fat, 0.3f)) { Blend = 0.04f * s, Cover = Trousers }.Bone(upperBone));
        parts.Add(new BodyPart.Sphere(knee + new Vector3(0f, 0f, 0.01f * s), 0.043f * s) { Blend = 0.03f * s, Cover = Trousers }
            .Bones(hip, knee, (0.85f, upperBone), (1.12f, lowerBone)));

        // Set behind the line from knee to ankle to give the calf its curve. The cones above and
        // below meet here and must keep equal radii.
        var calf = Vector3.Lerp(knee, ankle, 0.3f) + new Vector3(0f, 0f, -0.014f * s);
        parts.Add(new BodyPart.RoundCone(knee, calf, 0.047f * s, 0.053f * s * Pow(muscle, 0.8f)) { Blend = 0.03f * s, Cover = Trousers }
            .Bones(knee, ankle, (-0.15f, upperBone), (0.12f, lowerBone)));
        var shin = ankle + new Vector3(0f, 0.03f * s, 0f);
        // Ends 0.03 above the ankle and hangs on the lower leg alone, so bending the foot leaves
        // the trouser leg still.
        parts.Add(new BodyPart.RoundCone(calf, shin, 0.053f * s * Pow(muscle, 0.8f), 0.034f * s) { Blend = 0.03f * s, Cover = Trousers }.Bone(lowerBone));

        // a shoe: sole on the ground, heel behind the ankle, toe cap past the ball of the foot
        parts.Add(new BodyPart.Sphere(ankle + new Vector3(0f, -0.008f * s, -0.008f * s), 0.04f * s) { Blend = 0.025f * s, Cover = Shoes }
            .Bones(knee, ankle, (0.9f, lowerBone), (1.02f, footBone)));
        // The height is absolute, not taken from the ankle: a centre at 0.03 with a half height of
        // 0.03 puts the underside at Y = 0, so the rest pose must stand on that plane.
        var sole = new Vector3(ankle.X, 0.03f * s, ankle.Z + (0.04f * s));
        parts.Add(new BodyPart.RoundBox(sole, new Vector3(0.043f, 0.03f, 0.105f) * s, 0.024f * s, Quaternion.Identity) { Blend = 0.03f * s, Cover = Shoes }
            .Bones(ankle, toes, (0.6f, footBone), (0.95f, toesBone)));
        // Also seated on Y = 0, and tied wholly to the toes so that the cap bends at push-off.
        parts.Add(new BodyPart.Ellipsoid(new Vector3(toes.X, 0.028f * s, toes.Z + (0.025f * s)), new Vector3(0.045f, 0.028f, 0.05f) * s) { Blend = 0.02f * s, Cover = Shoes }.Bone(toesBone));
    }

    /// <summary>
    /// Adds the head's solids, all bound to the Head bone alone, so the face moves as one rigid
    /// piece.
    /// </summary>
    private static void HeadParts(List<BodyPart> parts, HumanSkeleton skeleton, HumanoidShape shape)
    {
        var s = skeleton.Scale;
        var head = skeleton.RestPosition(HumanBodyBones.Head);
        Vector3 H(float x, float y, float z) => head + (new Vector3(x, y, z) * s);
        var width = F(shape.headWidth);
        var jaw = F(shape.jawWidth);
        // At most 0.018 either way. The chin and jaw take all of it, the lower face half and the
        // lips 0.3, so the profile slides gradually instead of breaking at the mouth.
        var jawShift = Math.Clamp(shape.jawPosition, -1.5f, 1.5f) * 0.012f;
        var noseUp = Math.Clamp(shape.nosePosition, -1.5f, 1.5f) * 0.01f;
        var noseOut = Math.Clamp(shape.noseLength, 0.3f, 1.8f);
        var noseWide = F(shape.noseWidth);

        BodyCover Scalp(Vector3 p)
        {
            // Dividing by the scale brings the point back to reference size, so the hairline's
            // limits hold at any height.
            var q = (p - head) / s;
            // The hairline is lowest at the back and climbs over the brow: 0.115 at Z -0.03, 0.125
            // between 0.02 and 0.045, and 0.145 at Z 0.085.
            var front = q.Y > 0.125f + (0.5f * MathF.Max(q.Z - 0.045f, 0f)) - (0.2f * MathF.Max(0.02f - q.Z, 0f));
            var back = q.Z < -0.035f && q.Y > 0.035f;
            // Brings hair down the temples to just above the ears' centres at 0.088, stopping at Z
            // 0.03 to leave the face bare.
            var side = MathF.Abs(q.X) > 0.06f && q.Y > 0.095f && q.Z < 0.03f;
            return front || back || side ? BodyCover.Hair : BodyCover.Skin;
        }

        var skull = new Vector3(0.077f * width, 0.106f, 0.099f) * s;
        parts.Add(new BodyPart.Ellipsoid(H(0f, 0.105f, -0.006f), skull) { Blend = 0.03f * s, Cover = Scalp }.Bone(HumanBodyBones.Head));
        var forehead = F(shape.foreheadSize);
        var foreheadOut = Math.Clamp(shape.foreheadPosition, -1.5f, 1.5f) * 0.012f;
        parts.Add(new BodyPart.Ellipsoid(H(0f, 0.145f, 0.045f + foreheadOut), new Vector3(0.062f * width, 0.045f * forehead, 0.048f) * s) { Blend = 0.03f * s, Cover = Scalp }.Bone(HumanBodyBones.Head));
        // Joins skull and jaw, so its width follows the geometric mean of both settings: head 1.44
        // with jaw 1 gives a factor of 1.2.
        parts.Add(new BodyPart.Ellipsoid(H(0f, 0.048f, 0.04f + (jawShift * 0.5f)), new Vector3(0.056f * MathF.Sqrt(width * jaw), 0.066f, 0.055f) * s) { Blend = 0.03f * s }.Bone(HumanBodyBones.Head));
        parts.Add(new BodyPart.Ellipsoid(H(0f, 0.012f, 0.033f + jawShift), new Vector3(0.047f * jaw, 0.03f, 0.05f) * s) { Blend = 0.035f * s }.Bone(HumanBodyBones.Head));
        parts.Add(new BodyPart.Sphere(H(0f, -0.002f, 0.068f + jawShift), 0.019f * s * F(shape.chinSize)) { Blend = 0.025f * s }.Bone(HumanBodyBones.Head));
        var cheek = 0.018f * s * F(shape.cheekSize);
        for (var side = -1; side <= 1; side += 2)
        {
            parts.Add(new BodyPart.Sphere(H(side * 0.043f * MathF.Sqrt(width), 0.058f, 0.056f), cheek) { Blend = 0.03f * s }.Bone(HumanBodyBones.Head));
        }

        // nose: a bridge down from between the eyes to the tip, and the nostrils' wings
        parts.Add(new BodyPart.RoundCone(H(0f, 0.084f + noseUp, 0.08f), H(0f, 0.05f + noseUp, 0.084f + (0.02f * noseOut)), 0.0065f * s, 0.0095f * s * noseWide) { Blend = 0.012f * s }.Bone(HumanBodyBones.Head));
        parts.Add(new BodyPart.Ellipsoid(H(0f, 0.048f + noseUp, 0.08f + (0.01f * noseOut)), new Vector3(0.0125f * noseWide, 0.0075f, 0.01f) * s) { Blend = 0.012f * s }.Bone(HumanBodyBones.Head));

        var lips = F(shape.lipThickness);
        var mouth = F(shape.mouthWidth);
        // The small blend keeps the lips' edge distinct from the skin around them.
        parts.Add(new BodyPart.Ellipsoid(H(0f, 0.021f, 0.085f + (jawShift * 0.3f)), new Vector3(0.021f * mouth, 0.0075f * lips, 0.011f) * s) { Blend = 0.008f * s, Cover = static _ => BodyCover.Lips }.Bone(HumanBodyBones.Head));

        var ear = F(shape.earSize);
        // Degrees from the side of the head: 12 for a setting of 0, within limits of -10 and 45.
        var outward = 12f + (22f * Math.Clamp(shape.earAngle, -1f, 1.5f));
        var eyes = Math.Clamp(shape.eyeSize, 0.6f, 1.5f);
        var tilt = 14f * Math.Clamp(shape.eyeTilt, -1.5f, 1.5f);
        for (var side = -1; side <= 1; side += 2)
        {
            var earTurn = Rotations.Euler(0f, -side * outward, 0f);
            parts.Add(new BodyPart.Ellipsoid(H(side * ((0.077f * width) + 0.002f), 0.088f, -0.012f), new Vector3(0.009f, 0.03f * ear, 0.019f * ear) * s, earTurn) { Blend = 0.008f * s }.Bone(HumanBodyBones.Head));

            // an almond socket around each eyeball; the tilt turns its outer corner up or down
            var eye = head + (EyeOffset(shape, side < 0) * s);
            var socketTurn = Rotations.Euler(0f, 0f, side * tilt);
            // Carve makes this solid cut into the body instead of adding to it. It is wider than
            // the eyeball's 0.0118 radius but lower, at 0.016 by 0.0074, so flesh covers the ball
            // above and below as lids would.
            parts.Add(new BodyPart.Ellipsoid(eye + new Vector3(0f, -0.0012f * s, 0.009f * s), new Vector3(0.016f, 0.0074f, 0.011f) * s * eyes, socketTurn) { Blend = 0.009f * s, Carve = true }.Bone(HumanBodyBones.Head));
        }
    }

    /// <summary>A factor kept away from zero and from the absurd.</summary>
    private static float F(float value) => Math.Clamp(value, 0.4f, 1.8f);

    /// <summary>
    /// Callers pass values limited by F, so the base is positive and a fractional power cannot give
    /// NaN. A low power keeps the effect mild: 0.4^0.3 is about 0.76 and 1.8^0.3 about 1.19.
    /// </summary>
    private static float Pow(float value, float power) => MathF.Pow(value, power);
}
