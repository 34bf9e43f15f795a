/*
 * Builds a character body out of separate shape objects and re-poses it in code every frame. Build
 * hangs the legs, torso, head and arms directly on the skin object, and the smaller details on
 * those parts so that they follow them. Awake then records the rest heights of torso and head, and
 * LateUpdate sets each pose from those heights, a running phase and the animator's values. Poses
 * are written as absolute values, never added to the last frame's, so offsets don't build up.
 */
using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The drawn body of a skin: torso, head, arms and legs built from shapes, posed every frame from the
/// skin's animator. Walking bobs the body and swings arms and legs in step with the speed ("Velocity");
/// standing still breathes. A rolling body glides: it leans forward and barely lifts its feet.
/// </summary>
public sealed class CharacterModel : Component
{
    /// <summary>
    /// Build leaves this unset; while it is null, speed and carry weight both read 0 and the body
    /// only breathes.
    /// </summary>
    public Animator? animator;
    /// <summary>Multiplier of the "Velocity" parameter back to metres per second.</summary>
    public float velocityFactor = 3f;
    /// <summary>
    /// Picks the gait in LateUpdate. Changing it after Build changes the movement but not the
    /// skates or headwear, which are created once.
    /// </summary>
    public bool rolling;

    public Transform? torso, head, leftArm, rightArm, leftLeg, rightLeg;
    /// <summary>
    /// Angle in radians behind the limb swing. It advances even at rest, where the walk factor
    /// scales the swing to nothing.
    /// </summary>
    private float _phase;
    private float _torsoY, _headY;

    /// <summary>A cook in whites with a tall hat, or a roller in the given colours.</summary>
    public static CharacterModel Build(SceneObject skin, Color outfit, Color trim, Color hat, bool rolling)
    {
        var model = skin.AddComponent<CharacterModel>();
        model.rolling = rolling;
        var skinTone = Color.FromHex("#F6C9A0");
        var dark = Color.FromHex("#3A2A22");

        // The pivot sits at 0.42 and the shape's centre 0.2 below it, so turning the leg swings it
        // from the hip instead of spinning it about its middle.
        model.leftLeg = Part(skin, "Left leg", new Vector3(-0.14f, 0.42f, 0), Shape.Capsule, new Vector3(0.2f, 0.46f, 0.2f), new Vector3(0, -0.2f, 0), dark);
        model.rightLeg = Part(skin, "Right leg", new Vector3(0.14f, 0.42f, 0), Shape.Capsule, new Vector3(0.2f, 0.46f, 0.2f), new Vector3(0, -0.2f, 0), dark);
        if (rolling)
        {
            foreach (var leg in new[] { model.leftLeg, model.rightLeg })
            {
                Part(leg.SceneObject, "Skate", new Vector3(0, -0.4f, 0.04f), Shape.RoundedBox, new Vector3(0.22f, 0.1f, 0.4f), Vector3.Zero, trim);
                Part(leg.SceneObject, "Wheels", new Vector3(0, -0.47f, 0.04f), Shape.Box, new Vector3(0.16f, 0.06f, 0.34f), Vector3.Zero, dark);
            }
        }
        model.torso = Part(skin, "Torso", new Vector3(0, 0.86f, 0), Shape.Capsule, new Vector3(0.62f, 0.78f, 0.5f), Vector3.Zero, outfit, shadow: true);
        Part(model.torso.SceneObject, "Apron", new Vector3(0, -0.08f, 0.22f), Shape.RoundedBox, new Vector3(0.44f, 0.46f, 0.08f), Vector3.Zero, trim);
        Part(model.torso.SceneObject, "Scarf", new Vector3(0, 0.3f, 0.05f), Shape.Cylinder, new Vector3(0.42f, 0.1f, 0.42f), Vector3.Zero, trim);
        model.head = Part(skin, "Head", new Vector3(0, 1.5f, 0), Shape.Sphere, new Vector3(0.5f, 0.48f, 0.48f), Vector3.Zero, skinTone);
        Part(model.head.SceneObject, "Left eye", new Vector3(-0.1f, 0.03f, 0.22f), Shape.Sphere, new Vector3(0.07f, 0.09f, 0.05f), Vector3.Zero, dark);
        Part(model.head.SceneObject, "Right eye", new Vector3(0.1f, 0.03f, 0.22f), Shape.Sphere, new Vector3(0.07f, 0.09f, 0.05f), Vector3.Zero, dark);
        Part(model.head.SceneObject, "Nose", new Vector3(0, -0.03f, 0.24f), Shape.Sphere, new Vector3(0.07f, 0.06f, 0.06f), Vector3.Zero, Color.FromHex("#EBAA80"));
        if (rolling)
        {
            Part(model.head.SceneObject, "Cap", new Vector3(0, 0.18f, 0), Shape.Sphere, new Vector3(0.52f, 0.3f, 0.52f), Vector3.Zero, hat);
            Part(model.head.SceneObject, "Peak", new Vector3(0, 0.12f, 0.24f), Shape.RoundedBox, new Vector3(0.36f, 0.04f, 0.22f), Vector3.Zero, hat);
        }
        else
        {
            // CookHat.ToHair finds this part and the puff by name among the head's direct
            // children, so renaming or re-parenting either one breaks the restyling.
            Part(model.head.SceneObject, "Hat band", new Vector3(0, 0.24f, 0), Shape.Cylinder, new Vector3(0.44f, 0.16f, 0.44f), Vector3.Zero, hat);
            Part(model.head.SceneObject, "Hat puff", new Vector3(0, 0.42f, 0), Shape.Sphere, new Vector3(0.58f, 0.34f, 0.58f), Vector3.Zero, hat);
        }
        model.leftArm = Part(skin, "Left arm", new Vector3(-0.38f, 1.1f, 0), Shape.Capsule, new Vector3(0.16f, 0.5f, 0.16f), new Vector3(0, -0.22f, 0), outfit);
        model.rightArm = Part(skin, "Right arm", new Vector3(0.38f, 1.1f, 0), Shape.Capsule, new Vector3(0.16f, 0.5f, 0.16f), new Vector3(0, -0.22f, 0), outfit);
        Part(model.leftArm.SceneObject, "Hand", new Vector3(0, -0.48f, 0), Shape.Sphere, new Vector3(0.15f, 0.15f, 0.15f), Vector3.Zero, skinTone);
        Part(model.rightArm.SceneObject, "Hand", new Vector3(0, -0.48f, 0), Shape.Sphere, new Vector3(0.15f, 0.15f, 0.15f), Vector3.Zero, skinTone);
        return model;
    }

    /// <summary>
    /// The returned transform is the pivot at `at`, relative to the parent; `offset` shifts only
    /// the drawn shape, which sets the point a limb turns about.
    /// </summary>
    private static Transform Part(SceneObject parent, string name, Vector3 at, Shape shape, Vector3 size, Vector3 offset, Color color, bool shadow = false)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        ShapeRenderer.Add(o, shape, size, offset, color, shadow);
        return o.Transform;
    }

    /// <summary>
    /// Must see the parts at rest, since LateUpdate overwrites both positions; a part missing here
    /// counts as height 0.
    /// </summary>
    protected override void Awake()
    {
        _torsoY = torso?.LocalPosition.Y ?? 0;
        _headY = head?.LocalPosition.Y ?? 0;
    }

    protected override void LateUpdate()
    {
        float speed = (animator?.GetFloat("Velocity") ?? 0f) * velocityFactor;
        // Full stride is reached at speed 6: speed 3 gives 0.5, and 12 still gives 1. The phase
        // below uses the unclamped speed, so steps keep getting quicker after their size stops
        // growing.
        float walk = Math.Clamp(speed / 6f, 0f, 1f);
        float dt = Clock.DeltaTime;
        // Adding up small steps keeps the pose continuous when the speed changes. At speed 6 a
        // walker advances 12.8 radians per second, a roller 7.
        _phase += dt * (rolling ? 4f + speed * 0.5f : 5f + speed * 1.3f);
        float s = MathF.Sin(_phase);
        float breathe = MathF.Sin((float)Clock.Time * 2.2f) * 0.015f * (1f - walk);
        // The absolute value lifts a walker twice per cycle, once for each leg's swing; a roller
        // sways gently at half the phase.
        float bob = rolling ? 0.02f * walk * MathF.Sin(_phase * 0.5f) : MathF.Abs(s) * 0.09f * walk;
        float lean = rolling ? 14f * walk : 6f * walk;
        float swing = rolling ? 12f * walk : 38f * walk;
        float step = rolling ? 8f * walk : 34f * walk;

        if (torso != null)
        {
            torso.LocalPosition = new Vector3(0, _torsoY + bob + breathe, 0);
            torso.LocalEulerAngles = new Vector3(lean, 0, rolling ? s * 4f * walk : 0);
        }
        // The head is not a child of the torso, so it needs its own bob and a forward shift to
        // stay over the leaning body: a lean of 14 degrees moves it 0.14.
        if (head != null) head.LocalPosition = new Vector3(0, _headY + bob * 1.1f + breathe * 1.5f, lean * 0.01f);
        // Carrying plates (animator layer 1) holds both arms out in front instead of swinging them.
        float carry = animator?.GetLayerWeight(1) ?? 0f;
        // Each arm swings with the opposite leg. As the carry weight goes from 0 to 1, the swing
        // blends into a fixed -80 degrees.
        if (leftArm != null) leftArm.LocalEulerAngles = new Vector3(MathUtil.Lerp(swing * s, -80f, carry), 0, -6f - 6f * walk);
        if (rightArm != null) rightArm.LocalEulerAngles = new Vector3(MathUtil.Lerp(-swing * s, -80f, carry), 0, 6f + 6f * walk);
        if (leftLeg != null) leftLeg.LocalEulerAngles = new Vector3(-step * s, 0, 0);
        if (rightLeg != null) rightLeg.LocalEulerAngles = new Vector3(step * s, 0, 0);
    }
}
