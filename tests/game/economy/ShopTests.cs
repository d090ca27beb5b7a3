/*
 * Plays the skate shop through the running game: touches go in, and stored values, item widgets
 * and the textures on the rider's skates are read back. Menu starts the scene with the values a
 * test wants stored, then OpenShop and TapItem act on it. Settings is static state shared by the
 * helpers and the game, so values are seeded through the start callback, and tests with their own
 * data directory reset it at the end. The later tests cover the opening and closing animation and
 * how the skates manager treats its records.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Storage;
using Skyrail.Engine.UI;
using Skyrail.Game.Economy;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene;
using Skyrail.Game.Scene.UI;
using Skyrail.Game.Texts;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Economy;

public class ShopTests
{
    private const string StartButton = "Menu Panel/Start Button";
    private const string ShopButton = "Menu Panel/" + ShopPanelBuilder.ButtonName;
    private const string Hint = "Menu Panel/Hint";

    /// <summary>
    /// Looked up on each use, because a reload of the level builds a new shop and a kept reference
    /// would still point at the old one.
    /// </summary>
    private static Shop Shop => Ui.Find(ShopPanelBuilder.PanelName).GetComponent<Shop>()!;

    private static int Coins
    {
        // Goes straight to storage, so it shows the new balance at once, while the counter on
        // screen takes time to reach it.
        get => Settings.GetInt(CoinManager.CoinAmountKey);
        set => Settings.SetInt(CoinManager.CoinAmountKey, value);
    }

    /// <summary>The game scene in its menu, after the fade from black, with <paramref name="coins"/> stored when given.</summary>
    private static GameRun Menu(int? coins = null, Action? settings = null, string? dataDir = null)
    {
        var run = GameRun.Start(dataDir: dataDir, settings: () =>
        {
            // With null the stored balance is left alone, which the restart test needs in order to
            // read what the earlier run saved. A 0 is a real amount and is written.
            if (coins is { } amount)
            {
                Coins = amount;
            }

            settings?.Invoke();
        });
        run.Wait(0.6f);
        return run;
    }

    /// <summary>
    /// The shop must be closed on entry, because the same button also closes it. The wait covers
    /// the opening animation.
    /// </summary>
    private static void OpenShop(GameRun run)
    {
        Ui.Tap(run, ShopButton);
        run.Wait(0.6f);
        Assert.True(Shop.IsOpen);
    }

    private static void TapItem(GameRun run, int index)
    {
        // The touch goes to the item's place on the screen, so the shop has to be fully open
        // first. Two frames then let the touch take effect before the caller checks anything.
        ScriptedTouches.Tap(RectTransform.Of(Shop.Items[index].GameObject).ScreenRect.Center);
        run.Host.StepFrames(2);
    }

    /// <summary>
    /// Relies on the skins and the shop's items having the same order, so that one index serves for
    /// both.
    /// </summary>
    private static string Key(int index) => SkateSkins.Items()[index].storageKey;

    private static int Bought(int index) => Settings.GetInt(Key(index));

    /// <summary>
    /// Bought and selected are two separate values per skate. Storage does not tie the flags of
    /// different skates together, so the tests check both the skate chosen and the one given up.
    /// </summary>
    private static int SelectedFlag(int index) => Settings.GetInt(Key(index) + ShopItemInfo.SelectedSuffix);

    /// <summary>Every stored value the shop and the balance use.</summary>
    private static string Stored()
    {
        var parts = new List<string> { "coins=" + Coins };
        for (var i = 0; i < SkateSkins.Count; i++)
        {
            parts.Add($"{Key(i)}={Bought(i)}/{SelectedFlag(i)}");
        }

        return string.Join(" ", parts);
    }

    /// <summary>The texture on every material of both of the rider's skates, failing when they differ.</summary>
    private static Texture2D? SkatesLook()
    {
        var skates = GameManager.playerAgent!.PlayerSkatesManager.Skates;
        Assert.Equal(2, skates.Length);
        Texture2D? look = null;
        // A count marks the first renderer, since null is a possible texture and could not tell
        // "none seen yet" from "no texture".
        var seen = 0;
        foreach (var skate in skates)
        {
            var renderers = new List<MeshRenderer>();
            skate.GameObject.GetComponentsInChildren(renderers);
            foreach (var renderer in renderers)
            {
                var texture = renderer.Material.GetTexture(Skate.BaseMapProperty);
                if (seen++ == 0)
                {
                    look = texture;
                }

                Assert.Same(look, texture);
            }
        }

        // Without this, skates with no renderers would pass unnoticed and give null.
        Assert.True(seen >= 2);
        return look;
    }

    private static bool NotEnoughShown()
    {
        foreach (var label in RequestTextManager.Instance!.RequestTexts)
        {
            // Entries may be null or inactive, so being in the list does not mean that a text is
            // on screen.
            if (label != null && label.GameObject.ActiveInHierarchy && label.TextLabel.Text == "Not Enough Coins!")
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void A_first_start_lists_the_skates_selects_the_first_stores_it_as_bought_and_dresses_both_skates()
    {
        Menu();
        var shop = Shop;

        Assert.Equal(SkateSkins.Count, shop.Items.Count);
        Assert.True(shop.Items.Count >= 6);
        var textures = new HashSet<Texture2D>();
        for (var i = 0; i < shop.Items.Count; i++)
        {
            var item = shop.Items[i];
            Assert.Equal(i, item.ShopItemInfo.index);
            Assert.Equal(item.ShopItemInfo.itemName, item.itemNameText!.Text);
            Assert.Equal(item.ShopItemInfo.price.ToString(System.Globalization.CultureInfo.InvariantCulture), item.itemPriceText!.Text);
            Assert.Same(item.ShopItemInfo.texture, item.itemImage!.texture);
            // Add returns false for a texture already in the set, so two skates sharing one would
            // fail here.
            Assert.True(textures.Add(item.ShopItemInfo.texture!), "each skate has its own look");
            Assert.Equal(i == 0, item.selectedImage!.ActiveSelf);
            Assert.Equal(i == 0, item.purchasedArea!.ActiveSelf);
            Assert.Equal(i != 0, item.priceArea!.ActiveSelf);
            // Nothing was seeded, so the 1 for the first skate was stored by the game itself
            // during the start.
            Assert.Equal(i == 0 ? 1 : 0, Bought(i));
            Assert.Equal(i == 0 ? 1 : 0, SelectedFlag(i));
        }

        Assert.Same(shop.Items[0], shop.CurrentShopItem);
        Assert.Same(shop.Items[0].ShopItemInfo.texture, SkatesLook());
        // A closed shop is scaled to zero and not removed, which is why its items can be read here
        // without opening it.
        Assert.Equal(System.Numerics.Vector3.Zero, shop.Transform.LocalScale);
    }

    [Theory]
    [InlineData(50, 0)]
    [InlineData(350, 300)]
    public void Buying_with_enough_coins_takes_the_price_and_stores_the_purchase_and_the_selection(int coins, int left)
    {
        // 50 is exactly the price and must be enough. 350 leaves a remainder of 300.
        var run = Menu(coins);
        OpenShop(run);
        var item = Shop.Items[1];
        Assert.Equal(50, item.ShopItemInfo.price);

        TapItem(run, 1);

        Assert.Equal(left, Coins);
        Assert.Equal(1, Bought(1));
        Assert.Equal(1, SelectedFlag(1));
        Assert.Equal(0, SelectedFlag(0));
        // The first skate loses its selection but stays bought.
        Assert.Equal(1, Bought(0));
        Assert.Same(item, Shop.CurrentShopItem);
        Assert.True(item.selectedImage!.ActiveSelf);
        Assert.True(item.purchasedArea!.ActiveSelf);
        Assert.False(Shop.Items[0].selectedImage!.ActiveSelf);
        Assert.Same(item.ShopItemInfo.texture, SkatesLook());
        Assert.False(NotEnoughShown());

        // The counter counts down to the new balance.
        run.Wait(0.6f);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), CoinManager.instance!.coinAmountText!.ParsedText);

        // Tapping it again only selects it: nothing more is spent.
        TapItem(run, 1);
        // The case with 350 coins is the telling one: a second charge would leave 250, while in
        // the other case no coins are left to take.
        Assert.Equal(left, Coins);
    }

    [Fact]
    public void Buying_with_too_few_coins_changes_nothing_shows_the_text_and_closing_the_shop_takes_it_away()
    {
        // One coin below the price of 50.
        var run = Menu(49);
        OpenShop(run);
        // Taken after the shop has opened, so only the effect of the tap on the item is compared.
        var before = Stored();
        var look = SkatesLook();

        TapItem(run, 1);

        Assert.Equal(before, Stored());
        Assert.Same(look, SkatesLook());
        Assert.Same(Shop.Items[0], Shop.CurrentShopItem);
        Assert.True(NotEnoughShown());
        // The item pulses in real time.
        Assert.True(Shop.Items[1].AnimatedButton.ScaleTween.IsPlaying());

        Ui.Tap(run, ShopButton);
        // No wait comes before this check beyond the tap itself: the text goes when the closing
        // starts, not when it ends.
        Assert.False(NotEnoughShown());
    }

    [Fact]
    public void Selecting_a_bought_skate_spends_nothing_and_moves_the_selection_flag()
    {
        // Marks skate 3 as bought without a purchase. The balance of 50 is kept in view so that
        // any charge would show.
        var run = Menu(50, settings: () => Settings.SetInt(Key(3), 1));
        OpenShop(run);

        TapItem(run, 3);
        Assert.Equal(50, Coins);
        Assert.Equal(1, SelectedFlag(3));
        Assert.Equal(0, SelectedFlag(0));
        Assert.Same(Shop.Items[3].ShopItemInfo.texture, SkatesLook());

        TapItem(run, 0);
        Assert.Equal(50, Coins);
        Assert.Equal(0, SelectedFlag(3));
        Assert.Equal(1, SelectedFlag(0));
    }

    [Fact]
    public void The_selected_skate_dresses_both_skates_after_a_scene_reload_and_after_a_restart_of_the_game()
    {
        // A directory of its own lets the second start read what the first one saved, with nothing
        // left from other runs.
        var dir = Path.Combine(Path.GetTempPath(), "skyrail-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = Menu(1000, dataDir: dir);
            OpenShop(run);
            TapItem(run, 2);
            // Kept for the comparisons below, which ask for the same texture instance after the
            // reload and the restart, not just an equal one.
            var flames = Shop.Items[2].ShopItemInfo.texture;

            GameRun.Manager.RestartLevel();
            run.StepThroughReload();
            Assert.Same(Shop.Items[2], Shop.CurrentShopItem);
            Assert.Same(flames, SkatesLook());
            Assert.True(Shop.Items[2].selectedImage!.ActiveSelf);

            // A new process reads the same file.
            Menu(dataDir: dir);
            // No coins are passed to this start, so the amount comes from the file: 1000 less the
            // 70 paid for skate 2.
            Assert.Equal(930, Coins);
            Assert.Same(Shop.Items[2], Shop.CurrentShopItem);
            Assert.True(Shop.Items[2].purchasedArea!.ActiveSelf);
            Assert.Same(flames, SkatesLook());
            Assert.Equal(1, Bought(0));
        }
        finally
        {
            // Settings outlives the test, so it is reset before its directory is deleted, also
            // when a check has failed.
            Settings.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void After_a_settings_file_that_is_not_json_is_moved_aside_the_shop_starts_from_its_defaults_and_the_player_is_told_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyrail-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The text is not JSON but names the flames skate as bought and selected. If any of it
        // were taken over, the first skate would not come up as selected below.
        File.WriteAllText(Path.Combine(dir, Settings.FileName), "skate_flames=1 skate_flamesSelected=1");
        try
        {
            // Capturing has to begin before the start, as that is when the message is logged.
            using var log = new ErrorCapture();
            var run = Menu(dataDir: dir);
            Assert.Contains("moved it aside", log.Single());

            Assert.Same(Shop.Items[0], Shop.CurrentShopItem);
            Assert.Same(Shop.Items[0].ShopItemInfo.texture, SkatesLook());
            var notice = UIManager.instance!.Transform.Find("Menu Panel/Settings Notice");
            Assert.NotNull(notice);
            Assert.True(notice.GameObject.ActiveInHierarchy);
            Assert.Contains("damaged", notice.GameObject.GetComponent<TextLabel>()!.Text);

            // The defaults are stored in a sound file, and the next menu says nothing more.
            GameRun.Manager.RestartLevel();
            run.StepThroughReload();
            Assert.Null(UIManager.instance!.Transform.Find("Menu Panel/Settings Notice"));
            // Parse throws on anything that is not JSON, so this line also proves that the file
            // was written anew in a readable form.
            using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, Settings.FileName)));
            Assert.Equal(1, stored.RootElement.GetProperty(Key(0)).GetInt32());
        }
        finally
        {
            Settings.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Opening_moves_the_camera_to_the_skates_and_takes_the_play_button_away_and_closing_gives_both_back()
    {
        var run = Menu();
        var start = Ui.Find(StartButton).GetComponent<Image>()!;

        Ui.Tap(run, ShopButton);
        Assert.True(Shop.IsOpening);
        // Checked right after the tap, without waiting for the animation: the play button must
        // stop taking touches as soon as the opening begins.
        Assert.False(start.raycastTarget);
        Assert.False(Ui.Shown(Hint));
        Assert.Equal(Skyrail.Game.Cameras.VirtualCameraPos.Skates, Skyrail.Game.Cameras.VirtualCameraManager.CurrentVirtualCameraInfo!.virtualCameraPos);
        run.Wait(0.6f);
        Assert.Equal(1f, Shop.Transform.LocalScale.X, 4);
        Assert.Equal(1f, Shop.GetComponent<CanvasGroup>()!.alpha);

        // While open, a tap on the start button's place is the shop's, and the run does not start.
        Ui.Tap(run, StartButton);
        Assert.Equal(GameManager.GameStatus.Menu, GameManager.gameStatus);

        Ui.Tap(run, ShopButton);
        Assert.False(Shop.IsOpening);
        Assert.Equal(Skyrail.Game.Cameras.VirtualCameraPos.Player, Skyrail.Game.Cameras.VirtualCameraManager.CurrentVirtualCameraInfo!.virtualCameraPos);
        // The play button and the hint are checked only after this wait, when the closing has run
        // to its end.
        run.Wait(1.5f);
        Assert.False(Shop.IsOpen);
        Assert.Equal(0f, Shop.Transform.LocalScale.X, 4);
        Assert.Equal(0f, Shop.GetComponent<CanvasGroup>()!.alpha);
        Assert.True(start.raycastTarget);
        Assert.True(Ui.Shown(Hint));

        // A real tap shows that the button works again, which the raycast flag alone would not
        // prove.
        Ui.Tap(run, StartButton);
        Assert.Equal(GameManager.GameStatus.Play, GameManager.gameStatus);
    }

    [Theory]
    [InlineData("the shop button")]
    [InlineData("the scene")]
    public void Tapping_again_while_the_shop_closes_restarts_the_closing_and_still_gives_the_play_button_back(string where)
    {
        var run = Menu();
        OpenShop(run);
        Ui.Tap(run, ShopButton);
        run.Wait(0.15f);
        // While a fully opened shop closes, IsOpen stays true until the end and only IsOpening is
        // false.
        Assert.True(Shop.IsOpen);
        Assert.False(Shop.IsOpening);
        var scale = Shop.Transform.LocalScale.X;
        // Makes sure that the second tap lands in the middle of the closing. At 0 or 1 the test
        // would show nothing about restarting it.
        Assert.InRange(scale, 0.01f, 0.99f);

        if (where == "the shop button")
        {
            Ui.Tap(run, ShopButton);
        }
        else
        {
            // Open road, above the panel and clear of every other UI element.
            ScriptedTouches.Tap(new System.Numerics.Vector2(Screen.Width * 0.15f, Screen.Height * 0.7f));
            run.Host.StepFrames(2);
        }

        // The closing restarts from the reached scale and takes about the rest of its time.
        Assert.True(Shop.IsOpen);
        // The scale may stay or shrink but not grow, so the second tap must not open the shop
        // again.
        Assert.True(Shop.Transform.LocalScale.X <= scale + 1e-4f);
        run.Wait(3f);
        Assert.False(Shop.IsOpen);
        Assert.Equal(0f, Shop.Transform.LocalScale.X, 4);
        Assert.True(Ui.Find(StartButton).GetComponent<Image>()!.raycastTarget);
        Assert.True(Ui.Shown(Hint));

        Ui.Tap(run, StartButton);
        Assert.Equal(GameManager.GameStatus.Play, GameManager.gameStatus);
    }

    [Fact]
    public void Opening_again_while_opening_closes_from_the_reached_scale_in_a_shortened_time()
    {
        var run = Menu();
        Ui.Tap(run, ShopButton);
        run.Wait(0.1f);
        var reached = Shop.Transform.LocalScale.X;
        Assert.InRange(reached, 0.05f, 0.95f);

        // Called directly and not by a tap, so no frame passes between reading the scale and
        // turning back. The time worked out below depends on that.
        Shop.Open();
        Assert.False(Shop.IsOpening);
        // Both flags are false here because the opening was cut short, unlike a closing from fully
        // open, where IsOpen stays true for a while.
        Assert.False(Shop.IsOpen);
        // Duration 0.1 + 0.4 * reached: the panel is closed a little after that, well before a full closing.
        run.Wait(0.1f + 0.4f * reached + 0.05f);
        // With 0.5 reached, the closing takes 0.3 seconds and this check falls at 0.35. From full
        // size it would take 0.5.
        Assert.Equal(0f, Shop.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_skates_manager_hands_out_a_new_list_and_a_record_without_a_texture_keeps_the_look_and_is_logged_once_per_skate()
    {
        Menu();
        var manager = GameManager.playerAgent!.PlayerSkatesManager;
        var list = manager.GetShopItemInfos();
        Assert.Equal(manager.shopItemInfos, list);
        // Emptying the returned list must not touch the manager's own, so the next call still
        // gives the full count.
        list.Clear();
        Assert.Equal(SkateSkins.Count, manager.GetShopItemInfos().Count);

        var look = SkatesLook();
        // Changed on the manager's own record, since that is where the selection by index below
        // takes its texture from.
        manager.shopItemInfos[4].texture = null;
        using var log = new ErrorCapture();
        manager.SelectedShopItemIndex(4);
        // One message for each of the two skates. Capturing began after the start, so both come
        // from this selection.
        Assert.Equal(["shopItemInfo doesn't have a texture!", "shopItemInfo doesn't have a texture!"], log.Errors);
        Assert.Same(look, SkatesLook());

        // A record without a texture must not block the next choice, so a complete one is selected
        // right after it.
        manager.SelectedShopItemIndex(5);
        Assert.Same(manager.shopItemInfos[5].texture, SkatesLook());
    }
}
