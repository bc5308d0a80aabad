namespace Kelvaro.Art;

/// <summary>
/// One image slot of the figure rig.
/// <para><see cref="X"/>, <see cref="Y"/>: where the part image's top-left corner goes, in pixels from the figure's
/// origin (the ground point midway between the soles; x grows right, y grows down, so every part has y &lt; 0).</para>
/// <para><see cref="Width"/>, <see cref="Height"/>: the part image's size in pixels (images are drawn at scale 1 in
/// the reference figure).</para>
/// <para><see cref="PivotX"/>, <see cref="PivotY"/>: the rotation centre, in pixels from the image's top-left corner
/// (shoulder for the hands, hip for the legs, neck for the head parts).</para>
/// <para><see cref="Order"/>: draw order, lowest first (furthest back).</para>
/// </summary>
/// <param name="Part">The picture part name: "head", "face", "body", "hand_left", "hand_right", "pants",
/// "shoe_left", "shoe_right", "hair", "beard".</param>
/// <param name="LookKey">The look's key for the part ("hand_lef", "shoes_left", …).</param>
/// <param name="SlotName">The rig slot that shows it ("Head", "LHand", "Foot", "LLeg", …).</param>
public sealed record RigSlot(
    string Part, string LookKey, string SlotName,
    float X, float Y, int Width, int Height,
    float PivotX, float PivotY, int Order)
{
    /// <summary>The pivot in figure coordinates.</summary>
    public float JointX => X + PivotX;

    public float JointY => Y + PivotY;
}

/// <summary>
/// The layout that assembles the part images into a standing figure, facing the viewer.
/// "Left" parts stand on the viewer's left (negative x).
/// </summary>
public static class FigureRig
{
    /// <summary>The reference figure's bounding box relative to the origin: every slot lies inside it.</summary>
    public const float Left = -180, Top = -680, Width = 360, Height = 690;

    /// <summary>The shoulder and hip joints the limbs turn about.</summary>
    public const float ShoulderX = 102, ShoulderY = -352, HipX = 36, HipY = -188;

    /// <summary>The centre of the head; hair, face and beard are drawn around it.</summary>
    public const float HeadX = 0, HeadY = -482;

    /// <summary>The square around the head, hair and beard (figure coordinates): the frame of a head badge.</summary>
    public const float BadgeLeft = -180, BadgeTop = -680, BadgeSize = 360;

    public static readonly RigSlot ShoeLeft = new("shoe_left", "shoes_left", "LLeg", -HipX - 66, -212, 132, 222, 66, 24, 0);
    public static readonly RigSlot ShoeRight = new("shoe_right", "shoes_right", "RLeg", HipX - 66, -212, 132, 222, 66, 24, 1);
    public static readonly RigSlot Pants = new("pants", "pants", "Foot", -126, -258, 252, 168, 126, 32, 2);
    public static readonly RigSlot HandLeft = new("hand_left", "hand_lef", "LHand", -ShoulderX - 70, -388, 140, 262, 70, 36, 3);
    public static readonly RigSlot HandRight = new("hand_right", "hand_right", "RHand", ShoulderX - 70, -388, 140, 262, 70, 36, 4);
    public static readonly RigSlot Body = new("body", "body", "Body", -140, -414, 280, 272, 140, 40, 5);
    public static readonly RigSlot Head = new("head", "head", "Head", -166, -632, 332, 290, 166, 242, 6);
    public static readonly RigSlot Face = new("face", "face", "Face", -120, -560, 240, 180, 120, 170, 7);
    public static readonly RigSlot Beard = new("beard", "beard", "beard", -130, -516, 260, 216, 130, 146, 8);
    public static readonly RigSlot Hair = new("hair", "hair", "Hair", -176, -676, 352, 372, 176, 290, 9);

    /// <summary>Every slot, in draw order.</summary>
    public static IReadOnlyList<RigSlot> Slots { get; } =
        new[] { ShoeLeft, ShoeRight, Pants, HandLeft, HandRight, Body, Head, Face, Beard, Hair };

    /// <summary>The eight body parts a character or the default set provides (no hair, no beard).</summary>
    public static IReadOnlyList<RigSlot> BodyParts { get; } = Slots.Where(s => s.Part is not ("hair" or "beard")).ToArray();

    public static RigSlot? ForPart(string part) => Slots.FirstOrDefault(s => s.Part == part);
}
