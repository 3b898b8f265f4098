/*
 * Builds the horse and rider as a tree of scene objects and hands back references to the parts
 * that callers switch or re-skin. Build takes its shapes from a mesh table made on first use and
 * shared by later horses, while objects, particle effects, clips and the wing and jet pack
 * materials are made anew on each call. CreateMaterials comes first, because its result is an
 * argument of Build. Part names are a contract with HorseClips, whose tracks refer to "Neck",
 * "LegFL", "KneeFL" and so on by string, so a rename must be made in both classes. Positions are
 * local to the parent, so moving a part carries everything below it.
 */
using System.Numerics;
using Gallop.Engine.Animation;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Content;

/// <summary>The materials the horse and rider are drawn with.</summary>
public sealed record HorseMaterials(Material Horse, Material InvisibleHorse, Material Jockey, Material InvisibleJockey);

/// <summary>What <see cref="HorseModel.Build"/> made.</summary>
public sealed record HorseModelParts(
    ClipPlayer Clips,
    SceneObject Horse,
    SceneObject Jockey,
    SceneObject Hat,
    SceneObject Saddle,
    SceneObject Wings,
    SceneObject JetPack,
    IReadOnlyList<MeshRenderer> HorseParts,
    IReadOnlyList<MeshRenderer> JockeyParts,
    HorseMaterials Materials);

/// <summary>
/// The horse and its rider, built from rounded shapes. The model faces +z with the hooves at y = 0; every part
/// that a clip moves is its own object, pivoted where it bends (shoulder, knee, hock, neck, poll, dock). The body
/// pivots on the ground beneath it, so the death clips can roll and tip it over.
/// </summary>
public static class HorseModel
{
    /// <summary>
    /// White serves both as the base colour of the two opaque materials and as the colour of shapes
    /// whose look is left to their skin rectangle.
    /// </summary>
    private static readonly Color Plain = Color.White;
    private static readonly Color Muzzle = new(0.72f, 0.7f, 0.7f);
    private static readonly Color HoofColor = new(0.2f, 0.17f, 0.15f);
    private static readonly Color EyeColor = new(0.05f, 0.04f, 0.04f);
    /// <summary>
    /// Shared by the rider's torso, sleeves and hat, so a change recolours all three together; the
    /// band colour below is likewise used on both torso and hat.
    /// </summary>
    private static readonly Color Silk = Color.FromHex(0xD21F2B);
    private static readonly Color SilkBand = Color.FromHex(0xF5C518);
    /// <summary>
    /// Also colours the ends of the arms, so the rider's hands change along with the breeches.
    /// </summary>
    private static readonly Color Breeches = Color.FromHex(0xF2F0EA);
    private static readonly Color Boots = Color.FromHex(0x17130F);
    private static readonly Color SkinTone = Color.FromHex(0xE8B58F);
    private static readonly Color Leather = Color.FromHex(0x6B3A1C);
    private static readonly Color Pad = Color.FromHex(0x1D3F8C);
    private static readonly Color PadTrim = Color.FromHex(0xF2F0EA);
    private static readonly Color Steel = Color.FromHex(0xB8BCC4);
    private static readonly Color Goggles = Color.FromHex(0x3A4A5C);

    // Meshes are the same for every horse, so they are made once.
    private static readonly Lazy<Dictionary<string, Mesh>> Meshes = new(MakeMeshes);

    /// <summary>Fresh materials for one scene; the run's manager puts the selected skin on the horse's pair.</summary>
    public static HorseMaterials CreateMaterials()
    {
        var horse = new Material("horse", Plain);
        // Despite the name this pair is still drawn, as white at 0.35 alpha. Build puts only the
        // opaque pair on renderers and passes the see-through pair on in the result's Materials.
        var invisibleHorse = new Material("horse see-through", new Color(1f, 1f, 1f, 0.35f)) { Transparent = true };
        var jockey = new Material("jockey", Plain);
        var invisibleJockey = new Material("jockey see-through", new Color(1f, 1f, 1f, 0.35f)) { Transparent = true };
        return new HorseMaterials(horse, invisibleHorse, jockey, invisibleJockey);
    }

    /// <summary>Builds the model under <paramref name="parent"/>: the body "Horse" with the clip player, its legs,
    /// neck, head and tail, the rider "Jockey" with the "Hat", the "Saddle", the "Wings" (inactive) and the rider's
    /// "JetPack" (inactive).</summary>
    public static HorseModelParts Build(Scene scene, SceneObject parent, HorseMaterials materials)
    {
        // The first call runs MakeMeshes; later ones get the same dictionary, so changing a mesh
        // in place would alter every horse already built. The delay also means the colour fields
        // are set before MakeMeshes reads them.
        var m = Meshes.Value;
        var horseParts = new List<MeshRenderer>();
        var jockeyParts = new List<MeshRenderer>();

        // The body passes null for the follower list, so its renderer is missing from HorseParts.
        // Code that changes the horse's material has to treat the Horse object as well as that
        // list, or the body keeps its old look.
        var horse = Part(scene, "Horse", parent, Vector3.Zero, m["body"], materials.Horse, null);

        var neck = Part(scene, "Neck", horse, new Vector3(0f, 2.35f, 1.2f), m["neck"], materials.Horse, horseParts);
        // The head's pivot is the end point of the neck tube, (0, 1.2, 0.75) in neck space.
        // Lengthening the neck mesh means moving this offset too, or the head comes away when the
        // neck bends.
        Part(scene, "Head", neck, new Vector3(0f, 1.2f, 0.75f), m["head"], materials.Horse, horseParts);
        // The last two numbers place the knee at the lower end of the "foreleg" tube, (0, -0.8,
        // 0.02); the hind calls do the same with (0, -0.85, -0.18). Mesh and joint must be changed
        // together to keep the leg in one piece.
        Leg(scene, horse, "FL", new Vector3(-0.3f, 1.75f, 1.0f), m["foreleg"], m["forecannon"], "Knee", -0.8f, 0.02f, materials.Horse, horseParts);
        Leg(scene, horse, "FR", new Vector3(0.3f, 1.75f, 1.0f), m["foreleg"], m["forecannon"], "Knee", -0.8f, 0.02f, materials.Horse, horseParts);
        Leg(scene, horse, "BL", new Vector3(-0.3f, 1.85f, -1.05f), m["hindleg"], m["hindcannon"], "Hock", -0.85f, -0.18f, materials.Horse, horseParts);
        Leg(scene, horse, "BR", new Vector3(0.3f, 1.85f, -1.05f), m["hindleg"], m["hindcannon"], "Hock", -0.85f, -0.18f, materials.Horse, horseParts);
        Part(scene, "Tail", horse, new Vector3(0f, 2.45f, -1.55f), m["tail"], materials.Horse, horseParts);

        // The saddle hangs from the horse, not the rider, so it stays in place when a clip throws
        // the jockey off. It still uses the jockey's material and is listed in JockeyParts.
        var saddle = Part(scene, "Saddle", horse, new Vector3(0f, 2.62f, 0.05f), m["saddle"], materials.Jockey, jockeyParts);
        // Like the horse's body, the rider's torso is left out of its follower list and is reached
        // through the Jockey member; the hat below is reached through Hat.
        var jockey = Part(scene, "Jockey", horse, new Vector3(0f, 2.76f, -0.05f), m["jockey"], materials.Jockey, null);
        var head = Part(scene, "RiderHead", jockey, new Vector3(0f, 0.68f, 0.58f), m["riderhead"], materials.Jockey, jockeyParts);
        // Parented to the rider's head, so the hat follows the "RiderHead" tracks without having a
        // track of its own.
        var hat = Part(scene, "Hat", head, new Vector3(0f, 0.16f, 0f), m["hat"], materials.Jockey, null);
        Part(scene, "ArmL", jockey, new Vector3(-0.26f, 0.52f, 0.4f), m["arml"], materials.Jockey, jockeyParts);
        Part(scene, "ArmR", jockey, new Vector3(0.26f, 0.52f, 0.4f), m["armr"], materials.Jockey, jockeyParts);

        // Wings and jet pack have materials of their own, outside HorseMaterials and both follower
        // lists, so swapping the horse's or jockey's material leaves them unchanged.
        var wingMaterial = new Material("wings", Color.White);
        // An empty object groups the two wings so that one SetActive call shows or hides both,
        // while each wing keeps its own pivot at x = -0.35 or 0.35 to beat about its root.
        var wings = scene.Create("Wings", horse);
        wings.LocalPosition = new Vector3(0f, 2.7f, 0.45f);
        Part(scene, "WingL", wings, new Vector3(-0.35f, 0f, 0f), m["wingl"], wingMaterial, null);
        Part(scene, "WingR", wings, new Vector3(0.35f, 0f, 0f), m["wingr"], wingMaterial, null);
        // The "Flying" clip only moves WingL and WingR; its tracks hold offsets and angles, not
        // visibility. Whoever plays it has to activate this object separately.
        wings.SetActive(false);

        var jetMaterial = new Material("jet pack", Color.White);
        var jetPack = Part(scene, "JetPack", jockey, new Vector3(0f, 0.3f, 0.05f), m["jetpack"], jetMaterial, null);
        // One flame per nozzle: the x offsets repeat the -0.13 and 0.13 at which the "jetpack"
        // mesh places its tubes, so the two must be kept in step.
        foreach (var side in new[] { -0.13f, 0.13f })
        {
            var flame = scene.Create("JetFlame", jetPack);
            flame.LocalPosition = new Vector3(side, -0.12f, -0.28f);
            var fx = flame.AddComponent<ParticleEffect>();
            fx.Rate = 60f;
            fx.Lifetime = 0.25f;
            fx.Speed = 7f;
            fx.Spread = 0.15f;
            // Down and backwards, since the model faces +z. Normalizing gives about (0, -0.78,
            // -0.62), a unit vector, so the length of the raw numbers does not add to Speed.
            fx.Direction = Vector3.Normalize(new Vector3(0f, -1f, -0.8f));
            fx.Gravity = Vector3.Zero;
            fx.StartSize = 0.35f;
            fx.EndSize = 0.05f;
            fx.StartColor = Color.FromHex(0xFFD25A);
            // The end colour has zero alpha, so particles fade out as they shrink instead of
            // vanishing at full strength.
            fx.EndColor = Color.FromHex(0xE8401C).WithAlpha(0f);
        }
        // Deactivated at the pack itself, which is the parent of both flames, so pack and flames
        // are switched as one.
        jetPack.SetActive(false);

        // The player sits on the body, the ancestor of every part the clips name, and "Horse"
        // tracks move that object itself, carrying the rest of the model with it.
        var clips = horse.AddComponent<ClipPlayer>();
        foreach (var clip in HorseClips.Create())
        {
            clips.Add(clip);
        }
        return new HorseModelParts(clips, horse, jockey, hat, saddle, wings, jetPack, horseParts, jockeyParts, materials);
    }

    /// <summary>
    /// Creates one object with its own renderer; position is the pivot in the parent's space, and
    /// the mesh is modelled around that pivot. A null followers list means the caller must reach
    /// the renderer through the returned object or its parent.
    /// </summary>
    private static SceneObject Part(Scene scene, string name, SceneObject parent, Vector3 position, Mesh mesh, Material material,
        List<MeshRenderer>? followers)
    {
        var obj = scene.Create(name, parent);
        obj.LocalPosition = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        followers?.Add(renderer);
        return obj;
    }

    /// <summary>
    /// Builds two nested objects, so swinging the upper leg carries the lower one and the joint's
    /// own angle adds to it. Names are joined from joint and side: "Knee" and "FL" give "KneeFL",
    /// the spelling HorseClips uses.
    /// </summary>
    private static void Leg(Scene scene, SceneObject horse, string side, Vector3 hip, Mesh upper, Mesh lower, string joint, float jointY, float jointZ,
        Material material, List<MeshRenderer> followers)
    {
        var leg = Part(scene, "Leg" + side, horse, hip, upper, material, followers);
        Part(scene, joint + side, leg, new Vector3(0f, jointY, jointZ), lower, material, followers);
    }

    /// <summary>
    /// Fills the table that Build reads by key; a key missing or misspelt here makes the lookup
    /// there throw. Each mesh is in the space of its own part, so only "body", whose object sits at
    /// the origin, uses model coordinates.
    /// </summary>
    private static Dictionary<string, Mesh> MakeMeshes()
    {
        var coat = HorseSkins.Coat;
        var hair = HorseSkins.Hair;
        var leg = HorseSkins.Leg;
        // The same rectangle as coat, passed for shapes that are given a colour of their own;
        // moving the coat area in HorseSkins moves both.
        var any = HorseSkins.Coat;
        var meshes = new Dictionary<string, Mesh>();

        // The four side ellipsoids overlap the tops of the legs, whose pivots are at x = -0.3 and
        // 0.3, and hide the joint as a leg swings. The "Roll" clip lowers this body by 1.32, so a
        // deeper belly or shoulder would change how it meets the ground.
        meshes["body"] = new HorseShapes()
            .Ellipsoid(new(0f, 2.0f, 0f), new(0.6f, 0.62f, 1.2f), coat, Plain, 10, 16)
            .Ellipsoid(new(0f, 2.08f, 0.9f), new(0.58f, 0.66f, 0.6f), coat, Plain)
            .Ellipsoid(new(0f, 2.12f, -0.95f), new(0.62f, 0.64f, 0.68f), coat, Plain)
            .Ellipsoid(new(0f, 2.48f, 0.75f), new(0.33f, 0.3f, 0.55f), coat, Plain)
            .Ellipsoid(new(-0.3f, 1.85f, 1.0f), new(0.3f, 0.5f, 0.38f), coat, Plain)
            .Ellipsoid(new(0.3f, 1.85f, 1.0f), new(0.3f, 0.5f, 0.38f), coat, Plain)
            .Ellipsoid(new(-0.3f, 1.97f, -1.05f), new(0.34f, 0.55f, 0.5f), coat, Plain)
            .Ellipsoid(new(0.3f, 1.97f, -1.05f), new(0.34f, 0.55f, 0.5f), coat, Plain)
            .ToMesh("horse body");

        meshes["neck"] = new HorseShapes()
            .Tube(new(0f, -0.1f, -0.1f), new(0f, 1.2f, 0.75f), 0.46f, 0.27f, coat, Plain, 0.8f, 12)
            .Tube(new(0f, 0.13f, -0.45f), new(0f, 1.35f, 0.52f), 0.1f, 0.07f, hair, Plain, 0.45f)
            .ToMesh("horse neck");

        // From here to headTo the block drops 0.63 while going 0.94 forward, a rest slope of about
        // 34 degrees. Eyes, nostrils, ears and muzzle are placed by separate numbers and do not
        // follow if these ends are moved.
        var headFrom = new Vector3(0f, 0.08f, -0.12f);
        var headTo = new Vector3(0f, -0.55f, 0.82f);
        meshes["head"] = new HorseShapes()
            .TaperedBlock(headFrom, headTo, new(0.5f, 0.56f), new(0.36f, 0.4f),
                f => f == 2 ? HorseSkins.Face : coat, Plain, f => f == 4 ? Muzzle : Plain)
            .Ellipsoid(new(0f, -0.02f, 0.02f), new(0.27f, 0.3f, 0.32f), coat, Plain)
            .Ellipsoid(new(0f, -0.5f, 0.74f), new(0.2f, 0.2f, 0.22f), coat, Muzzle)
            .Tube(new(-0.14f, 0.28f, -0.12f), new(-0.18f, 0.62f, -0.2f), 0.08f, 0.015f, coat, Plain, 0.7f, 8)
            .Tube(new(0.14f, 0.28f, -0.12f), new(0.18f, 0.62f, -0.2f), 0.08f, 0.015f, coat, Plain, 0.7f, 8)
            .Ellipsoid(new(-0.25f, 0.02f, 0.15f), new(0.05f, 0.07f, 0.07f), any, EyeColor, 6, 8)
            .Ellipsoid(new(0.25f, 0.02f, 0.15f), new(0.05f, 0.07f, 0.07f), any, EyeColor, 6, 8)
            .Ellipsoid(new(-0.12f, -0.58f, 0.86f), new(0.045f, 0.035f, 0.04f), any, EyeColor, 4, 6)
            .Ellipsoid(new(0.12f, -0.58f, 0.86f), new(0.045f, 0.035f, 0.04f), any, EyeColor, 4, 6)
            .Tube(new(0f, 0.32f, -0.06f), new(0f, 0.08f, 0.24f), 0.07f, 0.03f, hair, Plain, 0.6f, 8)
            .ToMesh("horse head");

        meshes["foreleg"] = new HorseShapes()
            .Tube(new(0f, 0.2f, 0f), new(0f, -0.8f, 0.02f), 0.2f, 0.13f, coat, Plain, 0.85f)
            .ToMesh("horse foreleg");
        meshes["forecannon"] = Cannon(new(0f, -0.72f, 0f), leg);
        meshes["hindleg"] = new HorseShapes()
            .Tube(new(0f, 0.15f, 0.05f), new(0f, -0.85f, -0.18f), 0.28f, 0.14f, coat, Plain, 0.8f)
            .ToMesh("horse hindleg");
        meshes["hindcannon"] = Cannon(new(0f, -0.8f, 0.06f), leg);

        // The hair begins inside the short dock tube, so no gap shows between them; the mesh
        // origin is the dock, about which the whole tail swings.
        meshes["tail"] = new HorseShapes()
            .Tube(Vector3.Zero, new(0f, -0.25f, -0.3f), 0.12f, 0.1f, coat, Plain)
            .Tube(new(0f, -0.1f, -0.25f), new(0f, -1.2f, -0.55f), 0.13f, 0.22f, hair, Plain, 0.6f)
            .ToMesh("horse tail");

        // Forty degrees in radians, used with opposite signs to slope the side pads outward
        // towards the bottom. The left pad's lower edge lands at x = -0.43 - 0.25 sin 40 = -0.59
        // and y = -0.14 - 0.25 cos 40 = -0.33, which is where its trim is placed; a new angle
        // needs new trim positions.
        var lean = 40f * MathF.PI / 180f;
        meshes["saddle"] = new HorseShapes()
            .Box(new(0f, 0.03f, -0.05f), new(0.62f, 0.05f, 1.0f), any, Pad)
            .Box(new(-0.43f, -0.14f, -0.05f), new(0.05f, 0.5f, 1.0f), any, Pad, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lean))
            .Box(new(0.43f, -0.14f, -0.05f), new(0.05f, 0.5f, 1.0f), any, Pad, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean))
            .Box(new(-0.6f, -0.33f, -0.05f), new(0.04f, 0.06f, 1.02f), any, PadTrim, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lean))
            .Box(new(0.6f, -0.33f, -0.05f), new(0.04f, 0.06f, 1.02f), any, PadTrim, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean))
            .Ellipsoid(new(0f, 0.1f, -0.05f), new(0.34f, 0.1f, 0.46f), any, Leather)
            .Ellipsoid(new(0f, 0.15f, 0.36f), new(0.15f, 0.1f, 0.1f), any, Leather, 6, 10)
            .Ellipsoid(new(0f, 0.15f, -0.42f), new(0.22f, 0.09f, 0.08f), any, Leather, 6, 10)
            .Box(new(-0.56f, -0.3f, 0.1f), new(0.03f, 0.5f, 0.05f), any, Leather)
            .Box(new(0.56f, -0.3f, 0.1f), new(0.03f, 0.5f, 0.05f), any, Leather)
            .Box(new(-0.57f, -0.57f, 0.14f), new(0.07f, 0.05f, 0.2f), any, Steel)
            .Box(new(0.57f, -0.57f, 0.14f), new(0.07f, 0.05f, 0.2f), any, Steel)
            .ToMesh("saddle");

        // The band lies on the torso tube's axis but is slightly thicker, 0.205 against at most
        // 0.2, so it shows outside the silk. At rest the boot soles are at height 2.76 - 0.66 -
        // 0.04 = 2.06, level with the stirrups at 2.62 - 0.57 = 2.05, so moving the rider or the
        // saddle alone parts them.
        meshes["jockey"] = new HorseShapes()
            .Ellipsoid(new(0f, 0.12f, -0.1f), new(0.24f, 0.16f, 0.2f), any, Breeches)
            .Tube(new(0f, 0.15f, -0.05f), new(0f, 0.55f, 0.45f), 0.19f, 0.2f, any, Silk, 1.45f, 12)
            .Tube(new(0f, 0.3f, 0.14f), new(0f, 0.39f, 0.25f), 0.205f, 0.205f, any, SilkBand, 1.46f, 12)
            .Tube(new(0f, 0.55f, 0.45f), new(0f, 0.64f, 0.56f), 0.07f, 0.07f, any, SkinTone, 1f, 8)
            .Tube(new(-0.18f, 0.12f, -0.05f), new(-0.32f, 0.08f, 0.42f), 0.11f, 0.09f, any, Breeches)
            .Tube(new(0.18f, 0.12f, -0.05f), new(0.32f, 0.08f, 0.42f), 0.11f, 0.09f, any, Breeches)
            .Tube(new(-0.32f, 0.08f, 0.42f), new(-0.55f, -0.6f, 0.16f), 0.085f, 0.07f, any, Boots)
            .Tube(new(0.32f, 0.08f, 0.42f), new(0.55f, -0.6f, 0.16f), 0.085f, 0.07f, any, Boots)
            .Box(new(-0.56f, -0.66f, 0.22f), new(0.1f, 0.08f, 0.26f), any, Boots)
            .Box(new(0.56f, -0.66f, 0.22f), new(0.1f, 0.08f, 0.26f), any, Boots)
            .ToMesh("jockey");

        meshes["riderhead"] = new HorseShapes()
            .Ellipsoid(new(0f, 0.08f, 0f), new(0.17f, 0.19f, 0.18f), any, SkinTone)
            .Box(new(-0.075f, 0.1f, 0.165f), new(0.1f, 0.055f, 0.04f), any, Goggles)
            .Box(new(0.075f, 0.1f, 0.165f), new(0.1f, 0.055f, 0.04f), any, Goggles)
            .ToMesh("rider head");

        meshes["hat"] = new HorseShapes()
            .Ellipsoid(new(0f, 0.02f, 0f), new(0.195f, 0.15f, 0.205f), any, Silk)
            .Box(new(0f, -0.03f, 0.22f), new(0.24f, 0.03f, 0.15f), any, SilkBand)
            .Ellipsoid(new(0f, 0.17f, 0f), new(0.045f, 0.04f, 0.045f), any, SilkBand, 4, 6)
            .ToMesh("hat");

        // The sign points towards the middle, opposite to the side the arm is on: the left arm's
        // pivot at x = -0.26 plus 0.12 puts its hand at -0.14, and the right hand mirrors it at
        // 0.14.
        meshes["arml"] = Arm(+1f);
        meshes["armr"] = Arm(-1f);

        // Here the sign points outward, the reverse of Arm, so the left wing takes -1 and extends
        // towards negative x.
        meshes["wingl"] = Wing(-1f);
        meshes["wingr"] = Wing(+1f);

        meshes["jetpack"] = new HorseShapes()
            .Box(new(0f, 0f, -0.22f), new(0.42f, 0.42f, 0.12f), any, Color.FromHex(0x3A3F4A))
            .Tube(new(-0.13f, -0.1f, -0.3f), new(-0.13f, 0.3f, -0.3f), 0.1f, 0.1f, any, Steel)
            .Tube(new(0.13f, -0.1f, -0.3f), new(0.13f, 0.3f, -0.3f), 0.1f, 0.1f, any, Steel)
            .Tube(new(-0.13f, -0.1f, -0.3f), new(-0.13f, -0.2f, -0.3f), 0.07f, 0.09f, any, Color.FromHex(0xE2672A), 1f, 8)
            .Tube(new(0.13f, -0.1f, -0.3f), new(0.13f, -0.2f, -0.3f), 0.07f, 0.09f, any, Color.FromHex(0xE2672A), 1f, 8)
            .ToMesh("jet pack");
        return meshes;

        // Starts at the knee or hock and ends with the hoof 0.2 below the fetlock. Summing pivots
        // and lengths gives the standing height: 1.75 - 0.8 - 0.72 - 0.2 = 0.03 in front and 1.85
        // - 0.85 - 0.8 - 0.2 = 0 behind, so changing one length lifts or sinks the hoof.
        static Mesh Cannon(Vector3 fetlock, UvRect leg) => new HorseShapes()
            .Tube(Vector3.Zero, fetlock, 0.11f, 0.09f, leg, Plain)
            .Ellipsoid(fetlock + new Vector3(0f, 0f, 0.02f), new(0.11f, 0.1f, 0.12f), leg, Plain, 6, 10)
            .Tube(fetlock + new Vector3(0f, -0.04f, 0.02f), fetlock + new Vector3(0f, -0.2f, 0.06f), 0.11f, 0.14f, leg, HoofColor, 1f, 10)
            .ToMesh("horse cannon");

        // The hands meet above the withers, on the reins.
        static Mesh Arm(float inward) => new HorseShapes()
            .Tube(Vector3.Zero, new(inward * 0.02f, -0.3f, 0.18f), 0.085f, 0.075f, HorseSkins.Coat, Silk)
            .Tube(new(inward * 0.02f, -0.3f, 0.18f), new(inward * 0.12f, -0.22f, 0.55f), 0.075f, 0.065f, HorseSkins.Coat, Silk)
            .Ellipsoid(new(inward * 0.12f, -0.22f, 0.6f), new(0.065f, 0.065f, 0.07f), HorseSkins.Coat, Breeches, 6, 8)
            .ToMesh("rider arm");

        static Mesh Wing(float side)
        {
            var w = new HorseShapes();
            var feather = Color.FromHex(0xF7F8FF);
            var tip = Color.FromHex(0xD9E4FF);
            w.Ellipsoid(new(side * 0.9f, 0.15f, 0f), new(0.95f, 0.07f, 0.42f), HorseSkins.Coat, feather);
            // Four overlapping feathers step outward, each lower, further back and longer than the
            // last: x runs 0.6, 0.98, 1.36, 1.74 times side, and z from -0.35 to -0.59. Colours
            // alternate, starting with tip at the root.
            for (var i = 0; i < 4; i++)
            {
                var x = side * (0.6f + (i * 0.38f));
                w.Ellipsoid(new(x, 0.12f - (i * 0.03f), -0.35f - (i * 0.08f)), new(0.2f, 0.04f, 0.38f + (i * 0.05f)), HorseSkins.Coat, i % 2 == 0 ? tip : feather, 6, 10);
            }
            return w.ToMesh("wing");
        }
    }
}
