using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets.Figures;

/// <summary>
/// Draws a player's look on a figure. A look maps part keys ("hair", "beard", "face", "head", "body",
/// "hand_lef", "hand_right", "pants", "shoes_left", "shoes_right") to sprites; it is assembled from
/// the selected items, then a special character's own part images, then the default set.
/// Item and part images come from the image cache, or are downloaded into it once.
/// </summary>
public static class Appearance
{
    /// <summary>Part keys a look is completed with from the default set (never "beard").</summary>
    public static readonly string[] DefaultedKeys = ["hair", "face", "head", "body", "hand_lef", "hand_right", "pants", "shoes_left", "shoes_right"];

    /// <summary>The slots the eight body keys are recorded from on the own figure.</summary>
    private static readonly (string Key, string Slot)[] RigParts =
    [
        ("head", "Head"), ("body", "Body"), ("face", "Face"), ("hand_lef", "LHand"), ("hand_right", "RHand"),
        ("pants", "Foot"), ("shoes_left", "LLeg"), ("shoes_right", "RLeg"),
    ];

    /// <summary>A special character's cached part files, the slot each goes to on an own figure, its look key and its image path.</summary>
    public static IReadOnlyList<(string File, string OwnSlot, string OpponentSlot, string Key, Func<CharacterImages, string> Path)> SpecialParts { get; } =
    [
        ("head.png", "Head", "Head", "head", i => i.Head),
        ("face.png", "Face", "Face", "face", i => i.Face),
        ("body.png", "Body", "Body", "body", i => i.Body),
        ("LHand.png", "LHand", "LHand", "hand_lef", i => i.HandLeft),
        ("RHand.png", "RHand", "RHand", "hand_right", i => i.HandRight),
        ("pants.png", "Foot", "Foot", "pants", i => i.Pants),
        ("LLeg.png", "LLeg", "RLeg", "shoes_left", i => i.ShoesLeft),
        ("RLeg.png", "RLeg", "LLeg", "shoes_right", i => i.ShoesRight),
    ];

    /// <summary>
    /// Assembles <paramref name="look"/> for <paramref name="rig"/> (the figure, or the object holding
    /// its slots) from <paramref name="selection"/> (the worn items) and
    /// <paramref name="character"/>, drawing on the slots as <paramref name="mapping"/> says. The
    /// matchmaking calls leave the figure fully drawn; the match calls finish with
    /// <see cref="ApplyLook"/> (the own figure's in `GamePlay.ShowMyCharacterSet`).
    /// </summary>
    public static void BuildLook(GameObject rig, IEnumerable<WornItem> selection, CharacterModel? character,
        Dictionary<string, Sprite?> look, SlotMapping mapping)
    {
        var defaults = SpriteSet.Find();
        defaults.SetDefaultCharacter();
        look.Clear();
        var special = character?.Special == true;

        if (mapping.Own) SetAlpha(Slot(rig, "Hair"), 1);
        if (!mapping.Own && mapping.InMatch) ChangeChildrenTransparency(rig, 1);

        foreach (var (group, item) in selection)
        {
            if (group.Length == 0 || item.Length == 0) continue;
            var slotName = group switch
            {
                "hair" => "Hair",
                "beard" => mapping.BeardSlot,
                "face" => mapping.FaceItemSlot,
                _ => null,
            };
            if (slotName == null)
            {
                Log.Debug($"look: no slot for an item of the group \"{group}\"");
                continue;
            }
            var slot = Slot(rig, slotName);
            var path = ClientState.CachePath("Items", item + ".png");
            if (ClientState.LoadImage(path, slot) == null)
            {
                var url = ClientState.State.ServerUrl + "/server/items/" + group + "/items/" + item + ".png";
                if (path == null || ClientState.State.Instance is not { } main || main.GameObject.Destroyed || main.DownloadBundle(url, path, slot) == null)
                    SetSprite(slot, defaults.DefaultCharacter.GetValueOrDefault(group));
            }
            if (mapping.Own && mapping.InMatch) SetAlpha(slot, 1);
            look[group] = SpriteOf(slot);
            if (mapping.Own) SetAlpha(Slot(rig, mapping.BeardSlot), look.ContainsKey("beard") ? 1 : 0);
        }

        if (!mapping.Own && !mapping.InMatch) ChangeChildrenTransparency(rig, 1);

        if (special)
        {
            var images = character!.GetSpecialsImages();
            SetAlpha(Slot(rig, "Hair"), 0);
            var missing = false;
            foreach (var p in SpecialParts)
            {
                var slot = Slot(rig, mapping.Own ? p.OwnSlot : p.OpponentSlot);
                if (ClientState.LoadImage(ClientState.CachePath(ClientState.CharactersFolder, character.Name, p.File), slot) == null) missing = true;
            }
            if (missing && images != null && ClientState.State.Instance is { GameObject.Destroyed: false } main)
            {
                foreach (var p in SpecialParts)
                {
                    var slot = Slot(rig, mapping.Own ? p.OwnSlot : p.OpponentSlot);
                    main.DownloadBundle(ClientState.State.ServerUrl + p.Path(images), ClientState.CachePath(ClientState.CharactersFolder, character.Name, p.File), slot);
                }
            }
            if (!mapping.RecordsRigParts)
                foreach (var p in SpecialParts)
                    look[p.Key] = SpriteOf(Slot(rig, mapping.Own ? p.OwnSlot : p.OpponentSlot));
        }

        if (mapping.RecordsRigParts)
            foreach (var (key, slot) in RigParts)
                look[key] = SpriteOf(Slot(rig, slot));

        foreach (var key in DefaultedKeys)
        {
            if (look.ContainsKey(key)) continue;
            var sprite = defaults.DefaultCharacter.GetValueOrDefault(key);
            look[key] = sprite;
            if (mapping.Own && !mapping.InMatch) SetSprite(Slot(rig, SlotOfKey(key)), sprite);
        }

        if (!mapping.Own && !mapping.InMatch)
        {
            SetAlpha(Slot(rig, "Hair"), special ? 0 : 1);
            var beard = Slot(rig, mapping.BeardSlot);
            if (look.TryGetValue("beard", out var b))
            {
                SetSprite(beard, b);
                SetAlpha(beard, 1);
            }
            else SetAlpha(beard, 0);
            foreach (var slot in SlotMapping.BodySlots.Prepend("Hair"))
                SetSprite(Slot(rig, slot), look.GetValueOrDefault(mapping.KeyFor(slot)));
        }
    }

    /// <summary>
    /// Redraws <paramref name="rig"/> and the player-card <paramref name="badge"/> ("Head" with
    /// "Face", "Beard", "Hair"; may be null) from an assembled <paramref name="look"/>.
    /// <paramref name="character"/> is the figure's character (a special one keeps its hair hidden).
    /// </summary>
    public static void ApplyLook(GameObject rig, Dictionary<string, Sprite?> look, SlotMapping mapping, GameObject? badge,
        CharacterModel? character)
    {
        var special = character?.Special == true;
        ChangeChildrenTransparency(rig, 1);
        if (mapping.Own)
        {
            var defaults = SpriteSet.Find();
            defaults.SetDefaultCharacter();
            foreach (var key in DefaultedKeys)
            {
                if (look.ContainsKey(key)) continue;
                var from = key switch { "shoes_left" => "shoes_right", "shoes_right" => "shoes_left", _ => key };
                look[key] = defaults.DefaultCharacter.GetValueOrDefault(from);
            }
        }

        var beardSlot = Slot(rig, mapping.BeardSlot);
        var badgeHead = badge?.Find("Head");
        var badgeBeard = badgeHead?.Find("Beard");
        var badgeHair = badgeHead?.Find("Hair");
        var badgeFace = badgeHead?.Find("Face");
        var hasBeard = look.TryGetValue("beard", out var beard);
        if (mapping.Own || !hasBeard || !special)
        {
            if (hasBeard)
            {
                SetSprite(beardSlot, beard);
                SetSprite(badgeBeard, beard);
                SetAlpha(badgeBeard, 1);
            }
            else
            {
                SetAlpha(beardSlot, 0);
                SetAlpha(badgeBeard, 0);
            }
        }
        if (!mapping.Own) SetSprite(badgeHair, look.GetValueOrDefault("hair"));

        foreach (var slot in SlotMapping.BodySlots)
            SetSprite(Slot(rig, slot), look.GetValueOrDefault(mapping.KeyFor(slot)));

        SetAlpha(Slot(rig, FigureBuilder.NetworkError), 0);
        if (!mapping.Own && FindUp(rig, "EnemyError")?.GetComponent<Text>() is { } error) error.Value = "";

        if (special)
        {
            SetAlpha(Slot(rig, "Hair"), 0);
            SetAlpha(badgeHair, 0);
            SetSprite(badgeHead, look.GetValueOrDefault("head"));
            SetSprite(badgeFace, look.GetValueOrDefault("face"));
            badgeHead?.GetComponent<Image>()?.SetNativeSize();
            badgeFace?.GetComponent<Image>()?.SetNativeSize();
        }
        else
        {
            SetSprite(badgeHair, look.GetValueOrDefault("hair"));
            SetSprite(Slot(rig, "Hair"), look.GetValueOrDefault("hair"));
        }
    }

    /// <summary>
    /// Every descendant of <paramref name="root"/> that has no children, is not tagged "Effect" and
    /// carries an image is drawn white at opacity <paramref name="alpha"/>.
    /// </summary>
    public static void ChangeChildrenTransparency(GameObject root, float alpha)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (o == root || o.ChildCount > 0 || o.Tag == FigureBuilder.EffectTag) continue;
            if (o.GetComponent<Image>() is { } image) image.Color = Color.White.WithAlpha(alpha);
        }
    }

    /// <summary>A slot of the figure by name (the first descendant so named).</summary>
    public static GameObject? Slot(GameObject rig, string name) => rig.Name == name ? rig : rig.FindDeep(name);

    private static GameObject? FindUp(GameObject rig, string name)
    {
        for (var o = rig; o != null; o = o.Parent)
            if (o.Find(name) is { } found) return found;
        return null;
    }

    private static string SlotOfKey(string key) => key switch
    {
        "hair" => "Hair", "face" => "Face", "head" => "Head", "body" => "Body", "hand_lef" => "LHand",
        "hand_right" => "RHand", "pants" => "Foot", "shoes_left" => "LLeg", "shoes_right" => "RLeg", _ => key,
    };

    private static Sprite? SpriteOf(GameObject? slot) => slot?.GetComponent<Image>()?.Sprite;

    private static void SetSprite(GameObject? slot, Sprite? sprite)
    {
        if (slot?.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }

    private static void SetAlpha(GameObject? slot, float alpha)
    {
        if (slot?.GetComponent<Image>() is { } image) image.Color = Color.White.WithAlpha(alpha);
    }
}
