/*
 * Tests how a character skin is previewed, unlocked, equipped, stored and worn by ragdolls. Screen
 * prepares an empty preference store, the trace and the ad facade, then builds a manager with four
 * bare buttons; the first frame starts the components, which read the stored state. Tests then
 * preview with OutfitSelectedByIndex and equip with OnEquip or a button click, and compare button
 * states, preferences and what the ragdolls wear. Tests with fully dressed ragdolls empty the
 * manager's button list first, because there are more outfits than bare buttons. SkinScreenTests
 * goes the same way through the real built screen and its own buttons.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.BonkarooArena;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The skin manager, its buttons and the ragdolls that wear the equipped skin.</summary>
public sealed class CharacterSkinTests
{
    /// <summary>A world with a skin manager over four bare skin buttons, and its unlock and equip buttons.</summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// Buttons, previews and the looks on a Holder are all made to this count, so one index
        /// means the same skin in each list.
        /// </summary>
        public const int Skins = 4;
        public readonly TestWorld T = new();
        /// <summary>
        /// Records the ad requests and holds the reward back until a test invokes PendingReward.
        /// </summary>
        public readonly FakeAdFacade Ads = new();
        public readonly CharacterSelectionManager Manager;
        public readonly List<Entity> Previews = new();

        /// <summary>
        /// The before action runs once the empty store is in place but ahead of the manager's
        /// creation, so what it writes is there when the manager starts.
        /// </summary>
        public Screen(bool withAds = true, Action? before = null)
        {
            // The store is static; a new one in memory keeps skins saved by another test out of
            // this one.
            PlayerPrefs.Store = PreferenceStore.InMemory();
            Trace.KeepInMemory = true;
            if (withAds) ArenaAdFacade.Instance = Ads;
            before?.Invoke();
            var e = new Entity("Skins");
            Manager = e.AddComponent<CharacterSelectionManager>();
            Manager.UnlockSkinSelection.ButtonToUse = new Entity("Unlock").AddComponent<Button>();
            Manager.SelectSkinSelection.ButtonToUse = new Entity("Equip").AddComponent<Button>();
            // Connected to the wrapper's own event: a click on ButtonToUse has to travel through
            // the wrapper to reach the manager.
            Manager.UnlockSkinSelection.OnButtonClicked.AddListener(Manager.OnUnlockSkin);
            Manager.SelectSkinSelection.OnButtonClicked.AddListener(Manager.OnEquip);
            for (int i = 0; i < Skins; i++)
            {
                var b = new Entity("Skin " + i).AddComponent<CharacterSkinBtn>();
                // This name turns up in the ad request and in the equip trace, for example Skin3.
                b.CharacterSkinName = "Skin" + i;
                b.LockedData = Child(b.Entity, "Locked");
                b.UnlockedData = Child(b.Entity, "Unlocked");
                b.SelectedData = Child(b.Entity, "Selected");
                b.ShowSelectedData = Child(b.Entity, "Previewed");
                Manager.AllSkinBtns.Add(b);
                var preview = new Entity("Preview " + i);
                Previews.Add(preview);
                Manager.CharacterSkinsToShow.Add(preview);
            }
        }

        private static Entity Child(Entity parent, string name)
        {
            var c = new Entity(name);
            c.Transform.SetParent(parent.Transform, false);
            return c;
        }

        /// <summary>A ragdoll stand-in with one marker entity per skin.</summary>
        public CharacterDataHolder Holder(string name = "Doll")
        {
            // The holder is not told about the manager; once started it has to register itself.
            var holder = new Entity(name).AddComponent<CharacterDataHolder>();
            for (int i = 0; i < Skins; i++)
            {
                var look = Child(holder.Entity, "Look " + i);
                // The braces add the marker to the list that SkinData already holds; they do not
                // assign a new list.
                holder.CharacterSkinDatas.Add(new CharacterSkinData { SkinData = { look } });
            }
            return holder;
        }

        /// <summary>
        /// Gives the index of the active marker, or -1 when none is on, and fails if two are on at
        /// once.
        /// </summary>
        public static int Worn(CharacterDataHolder h)
        {
            int worn = -1;
            for (int i = 0; i < h.CharacterSkinDatas.Count; i++)
                if (h.CharacterSkinDatas[i].SkinData[0].ActiveSelf)
                {
                    Assert.Equal(-1, worn); // only one skin on at a time
                    worn = i;
                }
            return worn;
        }

        public CharacterSelectionBtnState State(int i) => Manager.AllSkinBtns[i].ShownState;
        public bool UnlockShown => Manager.UnlockSkinSelection.IsShown;
        public bool EquipShown => Manager.SelectSkinSelection.IsShown;

        public void Dispose()
        {
            // The facade and the trace switch are static, so they are reset here for the tests
            // that follow.
            ArenaAdFacade.Instance = null;
            Trace.KeepInMemory = false;
            T.Dispose();
        }
    }

    [Fact]
    public void A_fresh_install_equips_and_unlocks_skin_0_and_locks_the_rest()
    {
        using var s = new Screen();
        var doll = s.Holder();
        // The manager and the doll start in this frame; before it nothing has been equipped or
        // stored.
        s.T.Frames(1);
        Assert.Equal(CharacterSelectionBtnState.Selected, s.State(0));
        for (int i = 1; i < Screen.Skins; i++) Assert.Equal(CharacterSelectionBtnState.Locked, s.State(i));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.SkinData(0), 0));
        // The fallback -1 keeps a missing key from passing as skin 0, just as the fallback 0 above
        // cannot pass as unlocked.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SelectedSkin, -1));
        Assert.Equal(0, Screen.Worn(doll));
        Assert.True(s.Previews[0].ActiveSelf);
        Assert.False(s.Previews[1].ActiveSelf);
    }

    [Fact]
    public void A_stored_skin_is_worn_and_shown_selected_at_start()
    {
        using var s = new Screen(before: () =>
        {
            // Skin 2 is both stored as selected and unlocked, skin 1 is only unlocked, and nothing
            // is written for skins 0 and 3.
            PlayerPrefs.SetInt(PrefKeys.SelectedSkin, 2);
            PlayerPrefs.SetInt(PrefKeys.SkinData(2), 1);
            PlayerPrefs.SetInt(PrefKeys.SkinData(1), 1);
        });
        var doll = s.Holder();
        s.T.Frames(1);
        Assert.Equal(2, Screen.Worn(doll));
        // Skin 0 stays locked here: the gift of a fresh install is not made when a selected skin
        // is already stored.
        Assert.Equal(new[] { CharacterSelectionBtnState.Locked, CharacterSelectionBtnState.Unlocked, CharacterSelectionBtnState.Selected, CharacterSelectionBtnState.Locked },
            Enumerable.Range(0, Screen.Skins).Select(s.State).ToArray());
    }

    [Theory]
    [InlineData(false, true, false)] // locked: only the unlock button
    [InlineData(true, false, true)]  // unlocked: only the equip button
    public void Previewing_a_skin_offers_unlock_or_equip_by_its_stored_state(bool unlocked, bool unlockShown, bool equipShown)
    {
        using var s = new Screen(before: () => { if (unlocked) PlayerPrefs.SetInt(PrefKeys.SkinData(3), 1); });
        s.T.Frames(1);
        // Calls the manager directly, as the bare buttons have no click of their own; skin 0 is
        // equipped at this point and loses its preview mark.
        s.Manager.OutfitSelectedByIndex(3);
        Assert.Equal(unlockShown, s.UnlockShown);
        Assert.Equal(equipShown, s.EquipShown);
        Assert.True(s.Manager.AllSkinBtns[3].ShowSelectedData!.ActiveSelf);
        Assert.False(s.Manager.AllSkinBtns[0].ShowSelectedData!.ActiveSelf);
        Assert.True(s.Previews[3].ActiveSelf);
        Assert.False(s.Previews[0].ActiveSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SelectedSkin, -1)); // a preview equips nothing
    }

    [Fact]
    public void Previewing_the_previewed_skin_changes_nothing()
    {
        using var s = new Screen();
        s.T.Frames(1);
        s.Manager.OutfitSelectedByIndex(2);
        s.Manager.UnlockSkinSelection.SetActive(false); // would be shown again by a second preview
        s.Manager.OutfitSelectedByIndex(2);
        // The button stays hidden only if the second call leaves early, without refreshing the
        // unlock and equip buttons.
        Assert.False(s.UnlockShown);
    }

    [Fact]
    public void Ragdolls_placed_with_the_screen_and_later_all_follow_every_equip()
    {
        using var s = new Screen(before: () => PlayerPrefs.SetInt(PrefKeys.SkinData(1), 1));
        var first = s.Holder("First");
        // This ragdoll gets its manager by reference, the later ones have to find it; both ways
        // must lead to the same registration.
        first.characterSelectionManager = s.Manager;
        s.T.Frames(1);
        var later = s.Holder("Later");
        s.T.Frames(1);
        // A ragdoll that joins after the manager started is dressed at once, without waiting for
        // an equip.
        Assert.Equal(0, Screen.Worn(later));

        s.Manager.OutfitSelectedByIndex(1);
        // Clicks the real button, so the path from button to wrapper to OnEquip is tested as well.
        s.Manager.SelectSkinSelection.ButtonToUse!.OnClick.Invoke();
        Assert.Equal(1, Screen.Worn(first));
        Assert.Equal(1, Screen.Worn(later));

        // A ragdoll placed after the equip (the next level's) wears it too.
        var next = s.Holder("Next");
        s.T.Frames(1);
        Assert.Equal(1, Screen.Worn(next));
    }

    [Fact]
    public void A_holder_that_starts_before_the_manager_stays_registered()
    {
        using var s = new Screen();
        // The holder's component comes first, so it starts (and registers) before the manager does.
        var world = s.T.World;
        // Switching the manager off holds back its start, so the holder is first even though the
        // manager was created earlier.
        s.Manager.Entity.SetActive(false);
        var doll = s.Holder();
        s.T.Frames(1);
        s.Manager.Entity.SetActive(true);
        s.T.Frames(1);
        // The manager's start must keep the holders already in its list; emptying it would leave
        // this ragdoll in its old skin.
        Assert.Contains(doll, s.Manager.AllCharacterDataHolders);
        PlayerPrefs.SetInt(PrefKeys.SkinData(2), 1);
        s.Manager.OutfitSelectedByIndex(2);
        s.Manager.OnEquip();
        Assert.Equal(2, Screen.Worn(doll));
        Assert.Same(world, World.Current);
    }

    [Fact]
    public void Equipping_another_skin_returns_the_old_button_to_unlocked_stores_it_and_traces_it()
    {
        using var s = new Screen(before: () => PlayerPrefs.SetInt(PrefKeys.SkinData(2), 1));
        s.T.Frames(1);
        s.Manager.OutfitSelectedByIndex(2);
        s.Manager.OnEquip();
        Assert.Equal(CharacterSelectionBtnState.Unlocked, s.State(0));
        Assert.Equal(CharacterSelectionBtnState.Selected, s.State(2));
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.SelectedSkin, -1));
        // One trace line has to carry the event, the skin's name and its index together.
        Assert.Contains(Trace.Lines, l => l.Contains("\"skin_equipped\"") && l.Contains("\"Skin2\"") && l.Contains("\"index\":2"));
    }

    [Fact]
    public void A_watched_video_unlocks_and_equips_the_skin_it_was_watched_for()
    {
        using var s = new Screen();
        var doll = s.Holder();
        s.T.Frames(1);
        s.Manager.OutfitSelectedByIndex(3);
        s.Manager.UnlockSkinSelection.ButtonToUse!.OnClick.Invoke();
        // Single also proves that one click made one request, and the skin's name is part of the
        // text sent with it.
        Assert.Equal("rewarded Rewarded Skin Given : Skin3", Assert.Single(s.Ads.Calls));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SkinData(3), 0)); // nothing before the reward

        // The player browses on while the reward is on its way.
        s.Manager.OutfitSelectedByIndex(1);
        // The reward arrives while skin 1 is previewed. The skin to unlock must therefore be fixed
        // when the video is asked for, not read when the reward comes.
        s.Ads.PendingReward!();

        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.SkinData(3), 0));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SkinData(1), 0));
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.SelectedSkin, -1));
        Assert.Equal(3, Screen.Worn(doll));
        Assert.Equal(CharacterSelectionBtnState.Selected, s.State(3));
        Assert.Equal(CharacterSelectionBtnState.Locked, s.State(1));
        // Skin 1 was previewed last and is locked, so these hold only if the reward also moves the
        // offered button over to the unlocked skin.
        Assert.True(s.EquipShown);
        Assert.False(s.UnlockShown);
    }

    [Fact]
    public void Without_an_ad_facade_the_unlock_button_does_nothing()
    {
        using var s = new Screen(withAds: false);
        s.T.Frames(1);
        s.Manager.OutfitSelectedByIndex(2);
        // With no facade there is nobody to pay a reward, so the call must return without storing
        // or equipping anything.
        s.Manager.OnUnlockSkin();
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SkinData(2), 0));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SelectedSkin, -1));
    }

    [Fact]
    public void A_copy_of_a_dressed_ragdoll_switches_its_own_pieces()
    {
        using var s = new Screen();
        var original = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity);
        // Dressing comes before copying, so the copy inherits a holder full of references to the
        // original's pieces, which the copying has to redirect.
        SkinOutfits.Dress(original);
        var copy = Templates.Instantiate(original.Entity);
        var holder = copy.GetComponent<CharacterDataHolder>()!;
        s.T.Frames(1);
        s.Manager.AllSkinBtns.Clear();
        // FindIndex gives -1 for an unknown name, so the outfit King has to exist in SkinOutfits.
        int king = Array.FindIndex(SkinOutfits.All, o => o.Name == "King");
        s.Manager.OutfitSelectedByIndex(king);
        // No unlock is stored for the king in this test, and the equip is expected to go through
        // all the same.
        s.Manager.OnEquip();
        Assert.Equal(king, holder.WornSkinIndex);
        // A piece outside the copy would mean that equipping switches the hats of the original
        // instead.
        Assert.All(holder.CharacterSkinDatas.SelectMany(d => d.SkinData), e => Assert.True(e.Transform.IsChildOf(copy.Transform)));
        Assert.Equal(SkinOutfits.All[king].Colours.Shirt, copy.GetComponent<CharacterLooks>()!.Skin.Shirt);
        Assert.True(copy.Transform.Find("Head")!.Find("King Head")!.Entity.ActiveSelf);

    }

    [Fact]
    public void A_copy_of_a_template_draws_the_skin_it_wears_and_leaves_the_template_as_it_was()
    {
        using var s = new Screen();
        const string path = "Tests/Dressed Doll";
        // Templates are registered under a path for the whole process, so a second registration is
        // avoided.
        if (!Templates.Exists(path))
            Templates.Register(path, () =>
            {
                var doll = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity);
                SkinOutfits.Dress(doll);
                return doll.Entity;
            });
        // The template itself is kept to compare with; only the copy made from it may change its
        // look.
        var template = Templates.Load(path)!;
        var copy = Templates.Instantiate(template);
        s.T.Frames(1);
        s.Manager.AllSkinBtns.Clear();
        int king = Array.FindIndex(SkinOutfits.All, o => o.Name == "King");
        s.Manager.OutfitSelectedByIndex(king);
        s.Manager.OnEquip();

        // A level's ragdolls are such copies: their renderers kept drawing with the template's materials, so a skin
        // changed only their hats. Now the copy draws its shirt in the king's colour and the template keeps its own.
        static Material Shirt(Entity root) => root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .First(r => r.Entity.Name == "Torso").SharedMaterial!;
        Assert.Equal(SkinOutfits.All[king].Colours.Shirt, Shirt(copy).Color);
        // The builder was given no colours, so the template's shirt is the default one, before and
        // after the equip.
        Assert.Equal(CharacterSkin.Default.Shirt, Shirt(template).Color);
        Assert.NotSame(Shirt(template), Shirt(copy));
        // Every slot of the copy that drew a template look now draws the copy's own.
        var templateLooks = template.GetComponentsInChildren<MeshRenderer>(includeInactive: true).SelectMany(r => r.SharedMaterials).ToHashSet();
        // Inactive renderers count as well, and a slot can be empty, hence the null test below.
        var copyLooks = copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true).SelectMany(r => r.SharedMaterials);
        // The alternatives joined by or all belong to the name pattern, so a material fails only
        // if it is shared with the template and also has one of the five names. Other materials
        // may stay shared.
        Assert.DoesNotContain(copyLooks, m => m != null && templateLooks.Contains(m) && m.Name is "Shirt" or "Trousers" or "Skin" or "Shoes" or "Hair");
    }

    [Fact]
    public void In_the_classic_skin_each_ragdoll_wears_its_own_clothes_and_gets_them_back_after_another_skin()
    {
        using var s = new Screen();
        // Clothes handed to the builder, which the classic skin must leave on the ragdoll instead
        // of its own colours.
        var own = CharacterSkin.Presets[2];
        var doll = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity, own);
        SkinOutfits.Dress(doll);
        s.T.Frames(1);
        var looks = doll.Entity.GetComponent<CharacterLooks>()!;
        Assert.Equal(own.Shirt, looks.Skin.Shirt);

        int punk = Array.FindIndex(SkinOutfits.All, o => o.Name == "Punk");
        PlayerPrefs.SetInt(PrefKeys.SkinData(punk), 1);
        s.Manager.AllSkinBtns.Clear();
        s.Manager.OutfitSelectedByIndex(punk);
        s.Manager.OnEquip();
        Assert.Equal(SkinOutfits.All[punk].Colours.Shirt, looks.Skin.Shirt);
        // Index 0 is the classic skin. Going back to it restores the ragdoll's own clothes, so
        // they have to be remembered while punk is worn.
        s.Manager.OutfitSelectedByIndex(0);
        s.Manager.OnEquip();
        Assert.Equal(own.Shirt, looks.Skin.Shirt);
        Assert.Equal(own.Trousers, looks.Skin.Trousers);
    }

    [Fact]
    public void A_dressed_ragdoll_changes_colours_and_headwear_with_the_equipped_skin()
    {
        using var s = new Screen();
        var doll = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity);
        // Dress returns the holder it sets up, which reports the worn skin by index.
        var holder = SkinOutfits.Dress(doll);
        s.T.Frames(1);
        var looks = doll.Entity.GetComponent<CharacterLooks>()!;
        var head = doll[RagdollPart.Head].Transform;
        // This ragdoll was built without clothes of its own, so the classic outfit's shirt is the
        // one expected.
        Assert.Equal(SkinOutfits.All[0].Colours.Shirt, looks.Skin.Shirt);

        int punk = Array.FindIndex(SkinOutfits.All, o => o.Name == "Punk");
        PlayerPrefs.SetInt(PrefKeys.SkinData(punk), 1);
        s.Manager.AllSkinBtns.Clear(); // this ragdoll has more skins than the bare screen's buttons
        s.Manager.OutfitSelectedByIndex(punk);
        s.Manager.OnEquip();
        Assert.Equal(punk, holder.WornSkinIndex);
        Assert.Equal(SkinOutfits.All[punk].Colours.Shirt, looks.Skin.Shirt);
        Assert.False(head.Find("Hair")!.Entity.ActiveSelf); // the mohawk replaces the hair
        // ActiveInHierarchy also needs the parents to be on, so this says the headwear can really
        // be seen, while ActiveSelf looks at the piece alone.
        Assert.True(head.Find("Punk Head")!.Entity.ActiveInHierarchy);
        Assert.False(head.Find("Classic Head")!.Entity.ActiveSelf);

        s.Manager.OutfitSelectedByIndex(0);
        s.Manager.OnEquip();
        // The hair has to be switched on again explicitly; hiding the punk headwear alone would
        // leave the head bald.
        Assert.True(head.Find("Hair")!.Entity.ActiveSelf);
        Assert.False(head.Find("Punk Head")!.Entity.ActiveSelf);
    }
}

/// <summary>The built skin screen: its buttons reach the manager, and its card opens and closes.</summary>
public sealed class SkinScreenTests
{
    /// <summary>
    /// Walks one visit from start to end: open, preview, equip, close. Everything goes through
    /// button clicks, so a button that was not connected by the builder fails here.
    /// </summary>
    [Fact]
    public void The_screen_opens_previews_equips_and_closes_through_its_own_buttons()
    {
        using var t = new TestWorld();
        PlayerPrefs.Store = PreferenceStore.InMemory();
        // Unlocked before the screen is built, so skin 2 can be equipped without an ad.
        PlayerPrefs.SetInt(PrefKeys.SkinData(2), 1);
        var canvas = Bonkaroo.Game.Content.Ui.UiBuilder.Canvas("Canvas");
        var manager = Bonkaroo.Game.Content.Ui.SkinScreen.Build(canvas.Transform);
        var doll = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity);
        var holder = SkinOutfits.Dress(doll);
        t.Frames(1);
        // The builder makes one button and one preview per outfit, in the order of SkinOutfits,
        // which is why index 2 can be used for all three below.
        Assert.Equal(SkinOutfits.All.Length, manager.AllSkinBtns.Count);
        Assert.Equal(SkinOutfits.All.Length, manager.CharacterSkinsToShow.Count);
        var area = manager.Transform.Find("Skin Area")!.Entity;
        Assert.False(area.ActiveSelf);

        manager.OpenSkinSelectionArea.ButtonToUse!.OnClick.Invoke();
        Assert.True(area.ActiveSelf);
        // The button that opens the area hides itself while the area is open and comes back when
        // it closes.
        Assert.False(manager.OpenSkinSelectionArea.IsShown);
        // The name is read after a frame with the area open, not straight after the click.
        t.Frames(1);
        Assert.Equal(SkinOutfits.All[2].Name, manager.AllSkinBtns[2].BaseNamesText[0].Value);

        // The clickable button sits on the same entity as the skin button, so this click must find
        // its own index, 2.
        manager.AllSkinBtns[2].Entity.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(2, manager.ShowingSkinIndex);
        Assert.True(manager.CharacterSkinsToShow[2].ActiveSelf);
        manager.SelectSkinSelection.ButtonToUse!.OnClick.Invoke();
        // The ragdoll was never handed to the manager; wearing skin 2 shows that it registered by
        // itself.
        Assert.Equal(2, holder.WornSkinIndex);
        Assert.Equal(SkinOutfits.All[2].Colours.Shirt, doll.Entity.GetComponent<CharacterLooks>()!.Skin.Shirt);

        manager.CloseSkinSelectionArea.ButtonToUse!.OnClick.Invoke();
        Assert.False(area.ActiveSelf);
        Assert.True(manager.OpenSkinSelectionArea.IsShown);
    }
}
