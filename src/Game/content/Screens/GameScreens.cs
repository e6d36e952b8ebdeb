namespace Sandbox.Game.Content;

/// <summary>The game scene's screens: the in-game controls, the spawn menu, the dead screen and the settings panel.</summary>
public static class GameScreens
{
    /// <summary>Builds every screen, fills the managers' widget fields and returns the on-screen stick.</summary>
    public static VirtualJoystick Build(Host host, GameScreenRefs refs)
    {
        var joystick = BuildInGame(host, refs);
        BuildSpawnMenu(host, refs);
        BuildDead(host, refs);
        BuildSettings(host, refs);
        return joystick;
    }

    private static VirtualJoystick BuildInGame(Host host, GameScreenRefs refs)
    {
        var state = refs.Input.PlayerInputInGameState;
        var canvas = Ui.CanvasObject(host, "InGameCanvas", 0);
        state._Canvas = canvas.GetComponent<Canvas>();

        var stickObject = Ui.Child(canvas, "Joystick");
        stickObject.RectTransform().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(60, 60), new Vector2(420, 420));
        var joystick = stickObject.AddComponent<VirtualJoystick>();

        var crosshair = Ui.Box(canvas, "Crosshair", new Color(1, 1, 1, 0.85f), 5);
        crosshair.RaycastTarget = false;
        crosshair.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));

        Ui.HoldButton(canvas, "Fire", "Fire", Ui.Danger, "PressButtonShotDown", state.PressButtonShotDown, "PressButtonShotUp", state.PressButtonShotUp, 38)
            .At(new Vector2(1, 0), new Vector2(-190, 330), new Vector2(220, 220));
        Ui.Button(canvas, "Jump", "Jump", Ui.Accent, "PressButtonJump", state.PressButtonJump)
            .At(new Vector2(1, 0), new Vector2(-420, 150), new Vector2(200, 160));
        state._ButtonDelete = Ui.Button(canvas, "Delete", "Delete", Color.FromHex("#8A5CF6"), "PressButtonDelete", state.PressButtonDelete)
            .At(new Vector2(1, 0), new Vector2(-420, 340), new Vector2(200, 120));
        state._ButtonDropGun = Ui.Button(canvas, "Drop", "Drop", Color.FromHex("#E08A2E"), "PressButtonDrop", state.PressButtonDrop)
            .At(new Vector2(1, 0), new Vector2(-420, 490), new Vector2(200, 120));

        Ui.Button(canvas, "SpawnGun", "Spawn gun", new Color(1, 1, 1, 0.16f), "PressButtonSelectSpawnGun", state.PressButtonSelectSpawnGun, 28)
            .At(new Vector2(1, 1), new Vector2(-560, -80), new Vector2(220, 90));
        Ui.Button(canvas, "Weapon", "Weapon", new Color(1, 1, 1, 0.16f), "PressButtonSelectWeapon", state.PressButtonSelectWeapon, 28)
            .At(new Vector2(1, 1), new Vector2(-320, -80), new Vector2(220, 90));
        var spawnMenu = Ui.Button(canvas, "SpawnMenu", "Spawn", Ui.Good, "PressButtonOpenSpawnManager", state.PressButtonOpenSpawnManager, 32)
            .At(new Vector2(1, 1), new Vector2(-100, -80), new Vector2(180, 90));
        var attention = Ui.Box(spawnMenu.SceneObject, "Attention", Color.FromHex("#FFD84D"), 14);
        attention.RaycastTarget = false;
        attention.At(new Vector2(1, 1), new Vector2(-6, -6), new Vector2(28, 28));
        state._OpenSpawnManagerAttention = attention.SceneObject;

        Ui.Button(canvas, "Settings", "Settings", new Color(1, 1, 1, 0.16f), "PressButtonOpenSettings", state.PressButtonOpenSettings, 28)
            .At(new Vector2(0, 1), new Vector2(130, -80), new Vector2(220, 90));

        // The pause menu: the handlers only pause and resume; the panel's showing is the scene's.
        var menuPanel = Ui.Panel(canvas, "MenuPanel");
        menuPanel.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 520));
        Ui.Label(menuPanel.SceneObject, "Title", "Paused", 56, Ui.TextMain, TextAlign.Center, FontStyle.Bold).At(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(560, 80));
        Ui.Button(menuPanel.SceneObject, "Resume", "Resume", Ui.Accent, "PressButtonCloseMenu", () => { menuPanel.SceneObject.SetActive(false); state.PressButtonCloseMenu(); })
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(440, 100));
        Ui.Button(menuPanel.SceneObject, "Home", "Exit to lobby", Ui.Danger, "PressButtonHome", () => { menuPanel.SceneObject.SetActive(false); state.PressButtonHome(); })
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(440, 100));
        menuPanel.Closing += () => { menuPanel.SceneObject.SetActive(false); state.PressButtonCloseMenu(); };
        menuPanel.CloseOnEscape = true;
        menuPanel.SceneObject.SetActive(false);
        refs.Desktop._MenuPanel = menuPanel.SceneObject;
        Ui.Button(canvas, "Menu", "Menu", new Color(1, 1, 1, 0.16f), "PressButtonOpenMenu", () => { menuPanel.SceneObject.SetActive(true); state.PressButtonOpenMenu(); }, 28)
            .At(new Vector2(0, 1), new Vector2(370, -80), new Vector2(220, 90));

        var stop = Ui.Label(canvas, "StoppedTime", "Time stopped", 44, Color.FromHex("#B9A4FF"), TextAlign.Center, FontStyle.Bold);
        stop.At(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(700, 70));
        stop.Shadow = true;
        state._TextStopTime = stop;

        var confirm = Ui.Panel(canvas, "ConfirmExitToLobby");
        confirm.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 380));
        Ui.Label(confirm.SceneObject, "Question", "Leave for the lobby?", 48, Ui.TextMain, TextAlign.Center, FontStyle.Bold).At(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(700, 80));
        Ui.Button(confirm.SceneObject, "Yes", "Yes", Ui.Danger, "PressButtonConfirmExitToLobby", state.PressButtonConfirmExitToLobby)
            .At(new Vector2(0.5f, 0), new Vector2(-170, 100), new Vector2(280, 100));
        Ui.Button(confirm.SceneObject, "No", "No", Ui.Accent, "PressButtonCancelExitToLobby", state.PressButtonCancelExitToLobby)
            .At(new Vector2(0.5f, 0), new Vector2(170, 100), new Vector2(280, 100));
        confirm.CloseOnEscape = true;
        confirm.Closing += state.PressButtonCancelExitToLobby;
        state._ConfirmExitToLobby = confirm.SceneObject;
        return joystick;
    }

    private static void BuildSpawnMenu(Host host, GameScreenRefs refs)
    {
        var spawn = refs.Spawn;
        var canvas = Ui.CanvasObject(host, "SpawnMenuCanvas", 5);
        spawn._Canvas = canvas.GetComponent<Canvas>();
        var panel = Ui.Panel(canvas, "SpawnMenu");
        panel.RectTransform.Stretch(120, 80, 120, 80);
        panel.CloseOnEscape = true;
        panel.Closing += spawn.PressButtonCloseSpawnManager;

        string[] tabs = { "Friends", "Props", "Guns" };
        for (int i = 0; i < tabs.Length; i++)
        {
            string tabName = tabs[i];
            Ui.Button(panel.SceneObject, $"Tab_{tabName}", tabName, new Color(1, 1, 1, 0.12f), "PressButtonShowTab", () => spawn.PressButtonShowTab(tabName), 30)
                .At(new Vector2(0, 1), new Vector2(150 + i * 260, -70), new Vector2(240, 80));
            var page = Ui.Child(panel.SceneObject, $"Page_{tabName}");
            page.RectTransform().Stretch(40, 160, 40, 130);
            var tab = page.AddComponent<SpawnTabs>();
            tab._TabName = tabName;
            spawn._Tabs.Add(tab);
            var items = tabName == "Guns" ? refs.Items.Guns.Cast<SpawnItemSO>().ToList() : refs.Items.Props;
            for (int k = 0; k < items.Count; k++)
            {
                var so = items[k];
                var card = Ui.Box(page, $"Item_{so.ItemName}", new Color(1, 1, 1, 0.07f), 18);
                card.At(new Vector2(0, 1), new Vector2(110 + (k % 7) * 220, -110 - (k / 7) * 230), new Vector2(200, 210));
                var icon = Ui.Box(card.SceneObject, "Icon", Color.White, 12);
                icon.RaycastTarget = false;
                icon.At(new Vector2(0.5f, 1), new Vector2(0, -75), new Vector2(130, 130));
                var label = Ui.Label(card.SceneObject, "Name", so.ItemName, 24, Ui.TextMain);
                label.At(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(190, 40));
                SpawnButton button = tabName == "Guns" ? card.SceneObject.AddComponent<SpawnGunButton>() : card.SceneObject.AddComponent<SpawnItemButton>();
                button._SpawnItemSO = so;
                button._ImageIcon = icon;
                button._TextName = label;
                var b = card.SceneObject.AddComponent<Button>();
                b.Target = card;
                b.WireClick("PressButtonSelectItem", button.PressButtonSelectItem);
            }
        }

        Ui.Button(panel.SceneObject, "Close", "Close", Ui.Accent, "PressButtonCloseSpawnManager", spawn.PressButtonCloseSpawnManager, 30)
            .At(new Vector2(1, 1), new Vector2(-130, -70), new Vector2(200, 80));
        SpawnClearMapButton? clear = null;
        var clearObject = Ui.Button(panel.SceneObject, "ClearMap", "Clear map", Ui.Danger, "PressButtonClearMap", () => clear?.PressButtonSelectItem(), 30)
            .At(new Vector2(1, 0), new Vector2(-150, 70), new Vector2(240, 80));
        clear = clearObject.SceneObject.AddComponent<SpawnClearMapButton>();

        var confirm = Ui.Panel(canvas, "ConfirmClearMap");
        confirm.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 380));
        Ui.Label(confirm.SceneObject, "Question", "Remove everything you placed?", 44, Ui.TextMain, TextAlign.Center, FontStyle.Bold).At(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(700, 80));
        Ui.Button(confirm.SceneObject, "Yes", "Clear", Ui.Danger, "PressButtonConfirmClearMap", spawn.PressButtonConfirmClearMap)
            .At(new Vector2(0.5f, 0), new Vector2(-170, 100), new Vector2(280, 100));
        Ui.Button(confirm.SceneObject, "No", "Keep", Ui.Accent, "PressButtonCancelClearMap", spawn.PressButtonCancelClearMap)
            .At(new Vector2(0.5f, 0), new Vector2(170, 100), new Vector2(280, 100));
        confirm.CloseOnEscape = true;
        confirm.Closing += spawn.PressButtonCancelClearMap;
        spawn._ConfirmClearMap = confirm.SceneObject;
    }

    private static void BuildDead(Host host, GameScreenRefs refs)
    {
        var dead = refs.Input.PlayerInputDeadState;
        var canvas = Ui.CanvasObject(host, "DeadCanvas", 10);
        dead._Canvas = canvas.GetComponent<Canvas>();
        var tint = Ui.Box(canvas, "Tint", new Color(0.35f, 0.02f, 0.04f, 0.45f), 0);
        tint.RaycastTarget = false;
        tint.RectTransform.Stretch();
        Ui.Label(canvas, "Title", "You died", 96, Ui.TextMain, TextAlign.Center, FontStyle.Bold).At(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(1200, 140));
        var window = Ui.Panel(canvas, "RevokeWindow");
        window.At(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(620, 260));
        Ui.Button(window.SceneObject, "Revive", "Revive", Ui.Good, "PressButtonRevoke", dead.PressButtonRevoke, 44)
            .At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 120));
        window.SceneObject.SetActive(false);
        dead._RevokeWindow = window.Transform;
    }

    private static void BuildSettings(Host host, GameScreenRefs refs)
    {
        var settings = refs.Settings;
        var canvas = Ui.CanvasObject(host, "SettingsCanvas", 8);
        var panel = Ui.Panel(canvas, "SettingsPanel");
        panel.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 760));
        settings._Vis = panel.SceneObject;
        Ui.Label(panel.SceneObject, "Title", "Settings", 56, Ui.TextMain, TextAlign.Center, FontStyle.Bold).At(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 80));

        Ui.Label(panel.SceneObject, "SensLabel", "Look sensitivity", 34, Ui.TextMuted, TextAlign.Left).At(new Vector2(0, 1), new Vector2(260, -170), new Vector2(420, 50));
        var value = Ui.Label(panel.SceneObject, "SensValue", "10", 40, Ui.TextMain, TextAlign.Right, FontStyle.Bold);
        value.At(new Vector2(1, 1), new Vector2(-120, -170), new Vector2(160, 50));
        var sliderObject = Ui.Child(panel.SceneObject, "SensSlider");
        sliderObject.RectTransform().Place(new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(760, 60));
        var slider = sliderObject.AddComponent<Slider>();
        slider.MinValue = 1;
        slider.MaxValue = 30;
        slider.WholeNumbers = true;
        slider.OnValueChanged += _ => settings.OnChangeSensSlider();
        settings._SliderSens = slider;
        settings._TextSensValue = value;

        settings._CheckBoxMusic = CheckBoxRow(panel.SceneObject, "Music", -340, settings.PressCheckBoxMusic, "PressCheckBoxMusic");
        settings._CheckBoxSound = CheckBoxRow(panel.SceneObject, "Sound", -440, settings.PressCheckBoxSound, "PressCheckBoxSound");

        Ui.Button(panel.SceneObject, "Terms", "Terms", new Color(1, 1, 1, 0.12f), "PressButtonTOS", settings.PressButtonTOS, 28)
            .At(new Vector2(0.5f, 0), new Vector2(-220, 190), new Vector2(300, 80));
        Ui.Button(panel.SceneObject, "Privacy", "Privacy", new Color(1, 1, 1, 0.12f), "PressButtonPrivacy", settings.PressButtonPrivacy, 28)
            .At(new Vector2(0.5f, 0), new Vector2(220, 190), new Vector2(300, 80));
        Ui.Button(panel.SceneObject, "Save", "Save", Ui.Good, "PressButtonSave", settings.PressButtonSave, 36)
            .At(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(420, 90));
        panel.CloseOnEscape = true;
        panel.Closing += settings.PressButtonSave;
    }

    private static CheckBox CheckBoxRow(SceneObject panel, string name, float y, Action handler, string handlerName)
    {
        Ui.Label(panel, $"{name}Label", name, 34, Ui.TextMuted, TextAlign.Left).At(new Vector2(0, 1), new Vector2(260, y), new Vector2(420, 60));
        var box = Ui.Box(panel, $"CheckBox{name}", new Color(1, 1, 1, 0.12f), 14);
        box.At(new Vector2(1, 1), new Vector2(-140, y), new Vector2(72, 72));
        var mark = Ui.Box(box.SceneObject, "Check", Ui.Accent, 10);
        mark.RaycastTarget = false;
        mark.RectTransform.Stretch(10, 10, 10, 10);
        var check = box.SceneObject.AddComponent<CheckBox>();
        check._ImageCheck = mark;
        check.CheckBoxEvent.AddListener(handler);
        var button = box.SceneObject.AddComponent<Button>();
        button.Target = box;
        button.WireClick(handlerName, check.PressCheckBox);
        return check;
    }

}
