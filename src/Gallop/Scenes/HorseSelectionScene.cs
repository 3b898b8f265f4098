/*
 * Builds the horse selection screen as one scene: a 3D showcase, flat UI cards and buttons, and
 * the two components that run them. Build makes the showcase and the HorseSelectionScript first,
 * because the later buttons take that script's methods as their click handlers. The helpers then
 * create their widgets and store them in fields of the script or of HorseSelectionLook, so those
 * fields are the link between layout and behaviour. Three horses are assumed throughout: the
 * skins, the name card's arrays and the look card's rows are parallel lists in the same order.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Player;
using Gallop.Progression;

namespace Gallop.Scenes;

/// <summary>The horse selection "HorseSelection" (list position 3): the run's horse and rider turning on a lit
/// stand in a meadow, browse arrows, what the horse looks like, its price and lock, and the select button.</summary>
public static class HorseSelectionScene
{
    private const int DialogLayer = 10;
    /// <summary>
    /// Shared by the select button, the picture on it and the lock pill above it, so a change here
    /// moves all three together.
    /// </summary>
    private const float SelectHeight = 86f;

    private static readonly Color CardColor = new(0.10f, 0.12f, 0.20f, 0.9f);

    public static void Build(Scene scene)
    {
        var click = scene.Create("ButtonClick").AddComponent<AudioSource>();
        click.Clip = Sounds.Click;
        click.Volume = 0.8f;
        // One array serves both the script, which receives it as the horses' skins, and LookCard,
        // which cuts its swatches from it. Index 0 is horse 1 in both places.
        var skins = HorseSkins.Create();
        var horse = Showcase(scene);

        var screenObj = scene.Create("HorseSelection");
        var screen = screenObj.AddComponent<HorseSelectionScript>();
        screen.ButtonClick = click;
        screen.Horse = horse;
        screen.horseTexure = skins;
        // Set before the select button is made, since the picture on that button starts with
        // okSprite.
        screen.okSprite = ShopArt.Ok;
        screen.buySprite = ShopArt.Buy;

        MenuKit.Title(scene, "HORSES", new Vector2(-300, 16), 76f, UiArt.Gold);
        screen.CoinsText = StoreScene.BalancePill(scene, "Balance", new Vector2(-36, 26));

        var look = screenObj.AddComponent<HorseSelectionLook>();
        look.screen = screen;
        NameCard(scene, look);
        LookCard(scene, screen, skins);

        screen.leftButton = Arrow(scene, "leftButton", ShopArt.Left, -330, screen.LeftNavButton_OnClick);
        screen.rightButton = Arrow(scene, "rightButton", ShopArt.Right, 330, screen.RightNavButton_OnClick);
        screen.lockedImg = LockBadge(scene, screen);

        // RIDE or BUY and the lock above it stand clear of the banner's strip along the bottom edge.
        var select = UiKit.Button(scene, "SelectButton", null, "RIDE", screen.SelectHorse, UiKit.Bottom, UiKit.Bottom,
            new Vector2(0, -UiKit.BannerClearance), new Vector2(340, SelectHeight), UiArt.Green, GameAction.Accept, 44f);
        select.IsDefaultFocus = true;
        // The picture is a second UI component on the button's own object, not a child, so it is
        // placed from the screen's bottom edge and has to repeat the banner clearance. Half of
        // SelectHeight, 43, puts its centre at the button's mid-height. Across, it spans -139 to
        // -85, inside the button's left half, which begins at -170.
        var face = select.Obj.AddComponent<UiImage>();
        face.Sprite = screen.okSprite;
        face.Anchor = UiKit.Bottom;
        face.Pivot = UiKit.Center;
        face.Offset = new Vector2(-112, -UiKit.BannerClearance - SelectHeight / 2);
        face.Size = new Vector2(54, 54);
        screen.SelectButton = select.Obj;
        // The look component gets the button and its two colours only now, because NameCard filled
        // its other fields before the button existed.
        look.select = select;
        look.rideColor = UiArt.Green;
        look.buyColor = UiArt.Orange;

        // In the corner, left of where the banner's strip begins.
        var back = UiKit.Button(scene, "backButton", null, "SHOP", screen.BackButton, new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -40),
            new Vector2(230, 76), UiArt.Blue, GameAction.Leave, 32f);
        back.IsBackControl = true;
        screen.backButton = back.Obj;
        // The bottom right corner, right of the banner's strip.
        UiKit.Text(scene, "Keys", null, "Arrows move\nEnter presses\nEsc to the shop", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -20),
            new Vector2(230, 72), 18f, Color.White.WithAlpha(0.9f), TextAlign.Right);

        screen.NotEnoughCoin = NotEnoughCoinDialog(scene, screen);
        scene.Create("Focus").AddComponent<UiNavigation>();
    }

    /// <summary>Sky, meadow, hills, the stand and the horse on it; returns the horse's body, which takes the skin.</summary>
    private static SceneObject Showcase(Scene scene)
    {
        var light = scene.Lighting;
        light.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.65f));
        light.Ambient = new Color(0.55f, 0.58f, 0.66f);
        // Fog is worked out per vertex, and the meadow is one large quad: it starts far beyond the meadow's
        // near corners so the grass keeps its colour; the hills are painted pale to sit in the distance.
        light.FogColor = Color.FromHex(0xBFE3F5);
        // With the quad centred on its position, the meadow's near corners lie at x ±300, z -150,
        // about 329 from the camera. A start of 380 leaves them unfogged; enlarging the meadow or
        // moving the camera means checking this again.
        light.FogStart = 380f;
        light.FogEnd = 1100f;

        var cameraObj = scene.Create("Main Camera");
        cameraObj.Position = new Vector3(0f, 5.0f, -15.5f);
        cameraObj.LookAt(new Vector3(0f, 1.5f, 0f));
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.Background = Color.FromHex(0x8FCDF2);

        // The height of -0.6 matches the underside of the stand's base, so the drum rests on the
        // grass. Change the two together.
        Add(scene, "Meadow", null, Meshes.Plane("meadow", 600f, 600f), Flat("meadow", 0x3F8F3F), new Vector3(0f, -0.6f, 150f), Vector3.One);
        // One sphere mesh serves the hills, the sun and the clouds; the scale given to Add
        // flattens or stretches it into each shape.
        var hill = Meshes.Sphere("hill", 1f, 10, 18);
        Add(scene, "HillFar", null, hill, Flat("hill far", 0xA8DC9A), new Vector3(-70f, -6f, 170f), new Vector3(110f, 30f, 50f));
        Add(scene, "HillNear", null, hill, Flat("hill near", 0x8CCB7E), new Vector3(80f, -8f, 130f), new Vector3(90f, 24f, 40f));
        var sun = Flat("sun", 0xFFE08A);
        sun.Unlit = true;
        Add(scene, "Sun", null, hill, sun, new Vector3(-60f, 55f, 200f), new Vector3(9f, 9f, 9f));
        var cloud = Flat("cloud", 0xFFFFFF);
        cloud.Unlit = true;
        // Each entry is a position and a size factor. The factor multiplies all three axes, so the
        // last cloud, at 0.55, becomes 6.6 by 2.2 by 2.2 and keeps the proportions of the first.
        foreach (var (x, y, z, s) in new[] { (40f, 40f, 190f, 1f), (52f, 43f, 195f, 0.8f), (-25f, 34f, 180f, 0.7f), (-14f, 36f, 182f, 0.55f) })
        {
            Add(scene, "Cloud", null, hill, cloud, new Vector3(x, y, z), new Vector3(12f * s, 4f * s, 4f * s));
        }

        // The stand: a wooden drum with a light top and a gold rim, under a soft beam of light.
        var standRoot = scene.Create("Stand");
        // The drum is 0.6 high and centred at -0.3, so it reaches from the meadow at -0.6 up to 0.
        // The rim ends at 0.04 and the top at 0.05; that small step keeps their upper faces from
        // lying in one plane and flickering.
        Add(scene, "Base", standRoot, Meshes.Cylinder("stand base", 3.1f, 0.6f, 40), Flat("stand base", 0x6E4426), new Vector3(0f, -0.3f, 0f), Vector3.One);
        Add(scene, "Rim", standRoot, Meshes.Cylinder("stand rim", 3.15f, 0.12f, 40), Flat("stand rim", 0xE0B23C), new Vector3(0f, -0.02f, 0f), Vector3.One);
        Add(scene, "Top", standRoot, Meshes.Cylinder("stand top", 2.9f, 0.06f, 40), Flat("stand top", 0xD8C39A), new Vector3(0f, 0.02f, 0f), Vector3.One);
        var beam = new Material("stand beam", new Color(1f, 0.97f, 0.85f, 0.13f)) { Transparent = true, Unlit = true };
        Add(scene, "Beam", standRoot, Meshes.Cylinder("stand beam", 2.9f, 12f, 40), beam, new Vector3(0f, 6f, 0f), Vector3.One);

        // The turntable is separate from the stand, so turning it carries the horse round while
        // the drum and the beam stay still. The starting angle of -2.2 radians is about -126
        // degrees.
        var turner = scene.Create("Turntable");
        turner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -2.2f);
        turner.AddComponent<StandTurner>();
        var holder = scene.Create("HorseModel", turner);
        // The height of 0.05 is the upper face of the stand's top, which puts the hooves on the
        // wood. If the top's thickness or position changes, this must follow.
        holder.LocalPosition = new Vector3(0f, 0.05f, 0.1f);
        var materials = HorseModel.CreateMaterials();
        var model = HorseModel.Build(scene, holder, materials);
        // Two of these go on the horse's body: one ties the horse's parts to the body's renderer,
        // the other ties the rider's parts to the jockey's. PlayerSetup pairs them the same way
        // for the run, so a change to the model's parts concerns both scenes.
        var horseLook = model.Horse.AddComponent<ModelPartLook>();
        horseLook.lead = model.Horse.GetComponent<MeshRenderer>();
        horseLook.parts.AddRange(model.HorseParts);
        var riderLook = model.Horse.AddComponent<ModelPartLook>();
        riderLook.lead = model.Jockey.GetComponent<MeshRenderer>();
        riderLook.parts.AddRange(model.JockeyParts);
        return model.Horse;
    }

    /// <summary>
    /// Every call makes a new material, which is why the sun and the clouds can be set to Unlit
    /// without changing the hills or the meadow.
    /// </summary>
    private static Material Flat(string name, uint rgb) => new(name, Color.FromHex(rgb));

    /// <summary>
    /// Position and scale are local to the parent. The stand's root is never moved, so its pieces
    /// and the parentless backdrop can be read in the same coordinates.
    /// </summary>
    private static void Add(Scene scene, string name, SceneObject? parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = position;
        o.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    private static void NameCard(Scene scene, HorseSelectionLook look)
    {
        var card = UiKit.Panel(scene, "NameCard", null, UiKit.TopLeft, UiKit.TopLeft, new Vector2(36, 130), new Vector2(330, 200), CardColor, 24f);
        // The three texts are handed to the look component, which also gets the wording for every
        // horse below. Name and blurb start empty and the number starts at horse 1.
        look.numberText = UiKit.Text(scene, "Number", card.Obj, "HORSE 1 OF 3", UiKit.TopLeft, UiKit.TopLeft, new Vector2(24, 20),
            new Vector2(290, 24), 18f, UiArt.Soft, TextAlign.Left);
        look.nameText = UiKit.Text(scene, "HorseName", card.Obj, "", UiKit.TopLeft, UiKit.TopLeft, new Vector2(24, 48), new Vector2(290, 56), 48f,
            Color.White, TextAlign.Left);
        look.blurbText = UiKit.Text(scene, "Blurb", card.Obj, "", UiKit.TopLeft, UiKit.TopLeft, new Vector2(24, 112), new Vector2(290, 64), 20f,
            UiArt.Soft, TextAlign.Left);
        // Parallel arrays, indexed by horse number minus one, in the order of the skins: index 1
        // is MIDNIGHT, the black horse of LookCard's second row set. The total of 3 is written
        // into the strings, so another horse means editing these as well as LookCard's table,
        // loops and field assignments.
        look.numbers = ["HORSE 1 OF 3", "HORSE 2 OF 3", "HORSE 3 OF 3"];
        look.names = ["CHESTNUT", "MIDNIGHT", "SILVER"];
        look.blurbs = ["Steady and brave,\nyour first friend.", "Black as night,\nwith a white blaze.", "The dappled grey\nof the valley."];
    }

    /// <summary>What each horse looks like, part by part, with the parts' own paint from its skin; horses differ in
    /// nothing else, and the card says so. The rows of horse N are the screen's three bar objects of horse N.</summary>
    private static void LookCard(Scene scene, HorseSelectionScript screen, Texture[] skins)
    {
        var card = UiKit.Panel(scene, "LookCard", null, UiKit.TopRight, UiKit.TopRight, new Vector2(-36, 130), new Vector2(330, 266), CardColor, 24f);
        UiKit.Text(scene, "Caption", card.Obj, "LOOK", UiKit.TopLeft, UiKit.TopLeft, new Vector2(24, 18), new Vector2(290, 26), 20f, UiArt.Soft, TextAlign.Left);
        (UvRect Strip, string Part, string Words)[][] looks =
        [
            [(HorseSkins.Coat, "COAT", "chestnut"), (HorseSkins.Hair, "MANE AND TAIL", "dark brown"), (HorseSkins.Leg, "LEGS", "white socks")],
            [(HorseSkins.Coat, "COAT", "black"), (HorseSkins.Face, "FACE", "a white blaze"), (HorseSkins.Hair, "MANE AND TAIL", "jet black")],
            [(HorseSkins.Coat, "COAT", "dappled grey"), (HorseSkins.Hair, "MANE AND TAIL", "charcoal"), (HorseSkins.Leg, "LEGS", "dark grey")],
        ];
        // These names follow the script's bar fields, not what the rows show. For example, row 2
        // of horse index 1 is named "barJetPack2", is stored in screen.barJetPack2 and reads "MANE
        // AND TAIL, jet black". Keep this order in step with the assignments at the end.
        var names = new[] { "barPowerSave", "barSpeed", "barJetPack" };
        var rows = new SceneObject[3, 3];
        for (var h = 0; h < 3; h++)
        {
            for (var r = 0; r < 3; r++)
            {
                // Rows start at 52, 106 and 160 and are 48 high, so the last ends at 208, just
                // above the note at 212. A fourth row would need a taller card and a lower note.
                var y = 52f + r * 54f;
                // A fully transparent panel that draws no background of its own; it groups the
                // swatch and both texts so that one SetActive call shows or hides the whole row.
                var row = UiKit.Panel(scene, names[r] + (h + 1), card.Obj, UiKit.TopLeft, UiKit.TopLeft, new Vector2(20, y), new Vector2(290, 48),
                    new Color(0, 0, 0, 0), 0f);
                // The swatch is taken from the horse's own skin, so repainting a skin changes it
                // here too, but the words beside it are typed by hand and must be updated
                // separately. The skins array needs at least three entries, or the index fails.
                var swatch = UiKit.Image(scene, "Swatch", row.Obj, HorseSkins.Part(skins[h], looks[h][r].Strip), UiKit.Left, UiKit.Left,
                    new Vector2(2, 0), new Vector2(46, 46));
                // The part's name and its description share the left-middle anchor and sit 11
                // above and 11 below the row's centre line.
                UiKit.Text(scene, "Part", row.Obj, looks[h][r].Part, UiKit.Left, UiKit.Left, new Vector2(60, -11), new Vector2(226, 20), 15f,
                    UiArt.Soft, TextAlign.Left);
                UiKit.Text(scene, "Looks", row.Obj, looks[h][r].Words, UiKit.Left, UiKit.Left, new Vector2(60, 11), new Vector2(226, 26), 22f,
                    Color.White, TextAlign.Left);
                // Horse 1's rows are lit by the screen's creation hook; the others start hidden.
                row.Obj.SetActive(false);
                rows[h, r] = row.Obj;
            }
        }
        UiKit.Text(scene, "Same", card.Obj, "Every horse rides alike:\nonly the look is its own.", UiKit.TopLeft, UiKit.TopLeft,
            new Vector2(24, 212), new Vector2(290, 44), 17f, UiArt.Soft, TextAlign.Left);
        (screen.barPowerSave1, screen.barSpeed1, screen.barJetPack1) = (rows[0, 0], rows[0, 1], rows[0, 2]);
        (screen.barPowerSave2, screen.barSpeed2, screen.barJetPack2) = (rows[1, 0], rows[1, 1], rows[1, 2]);
        (screen.barPowerSave3, screen.barSpeed3, screen.barJetPack3) = (rows[2, 0], rows[2, 1], rows[2, 2]);
    }

    private static SceneObject Arrow(Scene scene, string name, Texture icon, float x, Action onClick)
    {
        // The caption is empty because the icon stands in for it. Offsets run downwards, so 150
        // places both arrows below the middle of the screen, at equal distances either side.
        var b = UiKit.Button(scene, name, null, "", onClick, UiKit.Center, UiKit.Center, new Vector2(x, 150), new Vector2(92, 92), UiArt.Pill, null);
        b.Icon = icon;
        return b.Obj;
    }

    /// <summary>The lock and the price of a horse not yet owned, in one pill above the select button.</summary>
    private static SceneObject LockBadge(Scene scene, HorseSelectionScript screen)
    {
        // Lifting the pill by the button's height plus 12 leaves a gap of 12 above the select
        // button, whatever SelectHeight is.
        var pill = UiKit.Panel(scene, "lockedImg", null, UiKit.Bottom, UiKit.Bottom, new Vector2(0, -UiKit.BannerClearance - SelectHeight - 12),
            new Vector2(330, 64), UiArt.Pill, 32f);
        UiKit.Image(scene, "LockIcon", pill.Obj, ShopArt.Lock, UiKit.Left, UiKit.Left, new Vector2(14, 0), new Vector2(44, 44));
        UiKit.Text(scene, "LockedText", pill.Obj, "LOCKED", UiKit.Left, UiKit.Left, new Vector2(66, 2), new Vector2(120, 40), 26f, Color.White, TextAlign.Left);
        UiKit.Image(scene, "PriceCoin", pill.Obj, UiArt.Coin, UiKit.Left, UiKit.Left, new Vector2(186, 0), new Vector2(38, 38));
        // The price text goes straight to the script, since the method returns only the pill. It
        // starts at 230, clear of the coin that ends at 224, and its box ends at 326 inside the
        // 330 wide pill.
        screen.costText = UiKit.Text(scene, "costText", pill.Obj, "3000", UiKit.Left, UiKit.Left, new Vector2(230, 2), new Vector2(96, 40), 30f,
            UiArt.Gold, TextAlign.Left);
        return pill.Obj;
    }

    private static SceneObject NotEnoughCoinDialog(Scene scene, HorseSelectionScript screen)
    {
        var card = UiKit.Dialog(scene, "NotEnoughCoin", new Vector2(520, 360), DialogLayer, 1f);
        UiKit.Image(scene, "Coin", card.Obj, UiArt.Coin, UiKit.Top, UiKit.Top, new Vector2(0, 22), new Vector2(70, 70));
        UiKit.Text(scene, "Title", card.Obj, "NOT ENOUGH COINS", UiKit.Top, UiKit.Top, new Vector2(0, 98), new Vector2(480, 52), 42f, UiArt.Orange);
        // Empty until the script fills in the shortfall, so it is kept in a field while the other
        // lines of the dialog are fixed.
        screen.ShortByText = UiKit.Text(scene, "ShortBy", card.Obj, "", UiKit.Top, UiKit.Top, new Vector2(0, 156), new Vector2(480, 30), 22f, Color.White);
        UiKit.Text(scene, "Body", card.Obj, "Ride for more, or watch a video in the shop.", UiKit.Top, UiKit.Top, new Vector2(0, 192),
            new Vector2(470, 30), 21f, UiArt.Soft);
        UiKit.Button(scene, "BackButtonClick", card.Obj, "OK", screen.BackButtonClick, UiKit.Bottom, UiKit.Bottom, new Vector2(0, -28),
            new Vector2(220, 72), UiArt.Blue, null, 32f).IsBackControl = true;
        // UiKit.Dialog hands back the card, but the dialog as a whole is the card's parent. That
        // parent is hidden and returned, so the script switches everything at once; this relies on
        // the card having a parent.
        var root = card.Obj.Parent!;
        root.SetActive(false);
        return root;
    }
}
