/*
 * Builds and drives the world that the item tests share: an engine without a display, a catalogue,
 * the client, the HUD and the equipment window. The constructor sets everything up, Enter then
 * puts a character with its items into it, and only after that do Record and Held work. Step, Tap
 * and Drag move the world on frame by frame, the last two by feeding scripted pointer input to the
 * host. Tests about requests call Connect before they act and Sent to read what arrived. The
 * catalogue, the current scene and the log sink are static, so Dispose has to put them back.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;
using Lumora.Engine.Preferences;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;
using UI;

namespace Lumora.Game.Tests.Items;

/// <summary>
/// A headless world with the equipment window at 1280x720 over a small catalogue: a knight's sword and a mage's
/// staff, a shirt, a ring, a ride, a costume robe and hat, potions, a scroll, a stone, a ranked ticket, a
/// non-droppable key and a community-service vest; a map that bans rides. Requests go out over a loopback
/// connection whose frames the test reads back.
/// </summary>
internal sealed class ItemWorld : IDisposable
{
    /// <summary>
    /// Catalogue ids, except the last three: Strike, Bash and Guard are skill ids and may therefore
    /// repeat 1 to 3.
    /// </summary>
    public const short Sword = 1, Staff = 2, Shirt = 3, Ring = 4, Scooter = 5, Robe = 6, Hat = 7, Potion = 8, Scroll = 9, Stone = 10,
        Ticket = 11, Key = 12, Vest = 13, Boots = 14, HighSword = 15, Ether = 16, Elixir = 17, Bundle = 18, EmptyBundle = 19, Oblivion = 20,
        NameCard = 21, FaceCard = 22, TravelCard = 23, BashScroll = 25, ArmorStone5 = 26, ArmorStone4 = 27, WeaponStone = 28, FireStone = 29, NoneStone = 30, Ward = 31, HairCard = 32, LockerCard = 33, Battery = 34, Treat = 35, Pup = 36, Strike = 1, Bash = 2, Guard = 3;
    public const short Town = 1, Cave = 2;

    /// <summary>
    /// Read by the field initializer, before the constructor body installs its own sink, so that
    /// Dispose can restore the earlier one.
    /// </summary>
    private readonly Action<LogLevel, string> _sink = EngineLog.Sink;
    public readonly List<string> Errors = new();
    /// <summary>
    /// Every host step advances time by 1/30 s, so 30 steps make one second.
    /// </summary>
    public readonly SteppedTimeSource Time = new(1.0 / 30);
    public readonly EngineHost Host;
    public readonly Client Client;
    public readonly InGameController Hub;
    public readonly EquipmentWindow.Handles Window;
    public readonly ChatManager Chat;
    public readonly ConfirmationPanel Dialog;
    public readonly MemoryPreferenceStore Store;
    public readonly Database Db;
    private TcpListener? _server;
    private TcpClient? _peer;

    public Scene Scene => Host.Scene;
    public EquipmentManager Equipment => Window.Hub;

    /// <summary>
    /// A test can pass in a store of its own, for instance one already filled; otherwise the world
    /// starts with an empty one.
    /// </summary>
    public ItemWorld(MemoryPreferenceStore? store = null)
    {
        // Only errors are collected, for a test to look at; messages of other levels are dropped.
        EngineLog.Sink = (level, msg) => { if (level == LogLevel.Error) Errors.Add(msg); };
        Host = new EngineHost(new HeadlessBackend(Time, new Vector2(1280f, 720f)));
        Scene.Current = Scene;
        Store = store ?? new MemoryPreferenceStore();
        Scene.SetPreferences(Store);
        // The catalogue is static. It is cleared and set before the client and the window are
        // built, so they never meet entries left by another test.
        Database.ResetForTests();
        Db = MakeDatabase();
        Database.Set(Db);
        Client = new SceneObject(Scene, "client").AddComponent<Client>();
        Client.worldManager = new SceneObject(Scene, "WorldManager");
        var canvas = new SceneObject(Scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        var root = Theme.Stretched(canvas.Transform, "InGame");
        Hub = root.AddComponent<InGameController>();
        Chat = root.AddComponent<ChatManager>();
        var hub = new SceneObject(Scene, "StaticItems").AddComponent<StaticItems>();
        // As the world's HUD does: the quick-use buttons first, then the window with their strip.
        Hub.equipmentManager = root.AddComponent<EquipmentManager>();
        Hub.equipmentManager.potionManager = QuickUseSlots.BuildHud(root.Transform, Hub, -640f, 80f);
        Window = EquipmentWindow.Build(canvas.Transform, Hub);
        Dialog = ConfirmationPanel.Build(canvas.Transform);
        hub.confirmationPanel = Dialog;
        // The first frame runs here, so a test begins with a world that has already stepped once.
        Host.Step();
    }

    /// <summary>
    /// Builds an entry without adding it to the catalogue; the caller finishes it and adds it. By
    /// default it needs no level and is bound to no hero.
    /// </summary>
    private static Equipment Item(short id, string name, EquipmentType type, EquipableType slot = EquipableType.Armor, int level = 0, short hero = 0)
    {
        var e = new Equipment { id = id, name = name, equipmentType = type, description = name + " of the sample." };
        e.equipable.type = slot;
        e.equipable.requiredLevel = level;
        e.equipable.hero_id = hero;
        e.equipable.statsType = SkillStats.Etc;
        return e;
    }

    private static Database MakeDatabase()
    {
        // The community service id matches the quest with id 1 that is added further down, whose
        // reward is the vest.
        var db = new Database { communityServiceId = 1, backpackSize = 48 };
        db.feature.Add(new Feature { id = 1, name = "TradeItems", isOn = true });
        db.feature.Add(new Feature { id = 2, name = "Upgrade", isOn = true });
        db.feature.Add(new Feature { id = 3, name = "Locker", isOn = true });
        db.feature.Add(new Feature { id = 4, name = "Emote", isOn = true });
        db.feature.Add(new Feature { id = 5, name = "Bank", isOn = true });
        db.feature.Add(new Feature { id = 6, name = "Market", isOn = true });
        db.hero.Add(new Hero { id = 1, name = "Knight" });
        db.hero.Add(new Hero { id = 2, name = "Mage" });
        db.weaponType.Add(new WeaponType { id = 1, name = "Sword" });
        // The sword is bound to hero 1, the knight that Enter creates, and the staff to hero 2, so
        // the staff is the weapon of the wrong hero.
        var sword = Item(Sword, "Sword", EquipmentType.Equipable, EquipableType.Weapon, hero: 1);
        sword.equipable.damage = 10;
        sword.equipable.energy = 4;
        sword.equipable.equipableWeapon.weaponTypeId = 1;
        db.equipment.Add(sword);
        db.equipment.Add(Item(Staff, "Staff", EquipmentType.Equipable, EquipableType.Weapon, hero: 2));
        var shirt = Item(Shirt, "Shirt", EquipmentType.Equipable, EquipableType.Armor, level: 1);
        shirt.equipable.armor = 20;
        db.equipment.Add(shirt);
        db.equipment.Add(Item(Ring, "Ring", EquipmentType.Equipable, EquipableType.Ring));
        db.equipment.Add(Item(Scooter, "Scooter", EquipmentType.Equipable, EquipableType.Vehicle));
        db.equipment.Add(Item(Robe, "Robe", EquipmentType.Costume, EquipableType.Armor));
        db.equipment.Add(Item(Hat, "Hat", EquipmentType.Costume, EquipableType.Style));
        var potion = Item(Potion, "Potion", EquipmentType.Pots);
        potion.canEquipUsable = true;
        potion.pots.hp = 50;
        db.equipment.Add(potion);
        var scroll = Item(Scroll, "Scroll", EquipmentType.Scroll);
        scroll.scroll.skill_id = Strike;
        db.equipment.Add(scroll);
        db.equipment.Add(Item(Stone, "Stone", EquipmentType.Upgrade));
        var ticket = Item(Ticket, "Ticket", EquipmentType.Card);
        ticket.card.cardType = CardType.InGameEvent;
        ticket.card.inGameEventType = InGameEventType.Mmr;
        ticket.canEquipUsable = true;
        db.equipment.Add(ticket);
        var key = Item(Key, "Key", EquipmentType.Equipable, EquipableType.Necklace);
        // This flag belongs to the catalogue entry and so holds for every key; a single item can
        // carry a flag of its own as well.
        key.isNonDrop = true;
        db.equipment.Add(key);
        db.equipment.Add(Item(Vest, "Vest", EquipmentType.Equipable, EquipableType.Armor));
        db.equipment.Add(Item(Boots, "Boots", EquipmentType.Equipable, EquipableType.Shoes));
        db.equipment.Add(Item(HighSword, "High Sword", EquipmentType.Equipable, EquipableType.Weapon, level: 40));
        // Unlike Item, this adds the entry itself and returns it only so that the caller can fill
        // in the part for its kind. The entry is a class instance, so changes made after adding
        // still reach the catalogue.
        Equipment Usable(short id, string name, EquipmentType type)
        {
            var e = Item(id, name, type);
            e.canEquipUsable = true;
            db.equipment.Add(e);
            return e;
        }
        Usable(Ether, "Ether", EquipmentType.Pots).pots.mp = 30;
        var elixir = Usable(Elixir, "Elixir", EquipmentType.Pots);
        (elixir.pots.hp, elixir.pots.mp) = ((short)20, (short)20);
        // This bundle has contents and the next one has none, which gives the use check both
        // cases.
        Usable(Bundle, "Bundle", EquipmentType.Bundle).bundle.equipments.Add(new QuestEquipment { equipment_id = Potion, equipmentCount = 5 });
        Usable(EmptyBundle, "Empty Bundle", EquipmentType.Bundle);
        var oblivion = Usable(Oblivion, "Oblivion", EquipmentType.Card);
        oblivion.card.cardType = CardType.Oblivion;
        oblivion.card.oblivion.oblivionType = OblivionType.B;
        Usable(NameCard, "Name Card", EquipmentType.Card).card.cardType = CardType.Name;
        Usable(FaceCard, "Face Card", EquipmentType.Card).card.cardType = CardType.Face;
        Usable(TravelCard, "Travel Card", EquipmentType.Card).card.cardType = CardType.Teleport;
        Usable(HairCard, "Hair Card", EquipmentType.Card).card.cardType = CardType.Hair;
        Usable(LockerCard, "Locker Card", EquipmentType.Card).card.cardType = CardType.Locker;
        db.equipment.Add(Item(Battery, "Battery", EquipmentType.Food));
        var treat = Item(Treat, "Treat", EquipmentType.Food);
        treat.food.foodType = FoodType.Food;
        db.equipment.Add(treat);
        db.equipment.Add(Item(Pup, "Pup", EquipmentType.Equipable, EquipableType.Pet));
        // The looks the style cards offer, and the premium market's entries.
        for (short s = 1; s <= 4; s++)
        {
            db.faceStyle.Add(new FaceStyle { id = s, name = "Face " + s });
            db.hairStyle.Add(new HairStyle { id = s, name = "Hair " + s });
        }
        // The lifetime is in hours: 168 = 7 × 24, the week in the name. The second entry has a
        // quantity instead and sets no lifetime.
        db.coinEquipment.Add(new CoinEquipment { id = 1, name = "A robe for a week", price = 100, equipment_id = Robe, ttl = 168 });
        db.coinEquipment.Add(new CoinEquipment { id = 2, name = "Five potions", price = 10, equipment_id = Potion, quantity = 5 });
        // Adds an upgrade stone of the given type, element and level. The two armor stones differ
        // only in level, 5 and 4.
        Equipment StoneOf(short id, UpgradeType type, ElementType element, byte level)
        {
            var e = Item(id, "Stone " + id, EquipmentType.Upgrade);
            (e.upgrade.upgradeType, e.upgrade.elementType, e.upgrade.level) = (type, element, level);
            db.equipment.Add(e);
            return e;
        }
        StoneOf(ArmorStone5, UpgradeType.Armor, ElementType.None, 5);
        StoneOf(ArmorStone4, UpgradeType.Armor, ElementType.None, 4);
        StoneOf(WeaponStone, UpgradeType.Equipment, ElementType.None, 6);
        StoneOf(FireStone, UpgradeType.Element, ElementType.Fire, 3);
        StoneOf(NoneStone, UpgradeType.Element, ElementType.None, 9);
        StoneOf(Ward, UpgradeType.Protection, ElementType.None, 4);
        var bashScroll = Item(BashScroll, "Bash Scroll", EquipmentType.Scroll);
        bashScroll.scroll.skill_id = Bash;
        db.equipment.Add(bashScroll);
        // Bash needs level 30, Guard 40 and Strike 2, so by level the level-5 knight can learn
        // Strike alone.
        db.skill.Add(new Skill { id = Bash, name = "Bash", hero_id = 1, skillStats = SkillStats.Etc, skillLevels = { new SkillLevel { requiredLevel = 30 } } });
        db.skill.Add(new Skill { id = Guard, name = "Guard", hero_id = 1, skillStats = SkillStats.Etc, skillLevels = { new SkillLevel { requiredLevel = 40 } } });
        db.skill.Add(new Skill { id = Strike, name = "Strike", skillStats = SkillStats.Etc, skillLevels = { new SkillLevel { requiredLevel = 2 } } });
        var step = new QuestChild { name = "Serve" };
        step.reward.equipments.Add(new RewardEquipment { equipment_id = Vest, equipmentCount = 1 });
        db.quest.Add(new Quest { id = 1, name = "Community Service", quests = { step } });
        db.map.Add(new Map { id = Town, name = "Town" });
        // Only the cave lists vehicles as disabled; the same scooter is not banned in the town.
        db.map.Add(new Map { id = Cave, name = "Cave", disabledItem = { EquipableType.Vehicle } });
        return db;
    }

    /// <summary>A level-5 knight with the items given entering the world; none worn unless said.</summary>
    public MoveController Enter(params CharacterEquipment[] items)
    {
        var record = new Model.Character { id = 1, name = "Me", hero_id = 1, current_health = 100, current_mp = 50, gold = 1000, position = new CharacterPosition(Vector3.Zero) };
        // SetLevel is given experience, not a level: the maximum for level 4 brings the character
        // to level 5.
        record.SetLevel(Model.Character.MaxExp(4));
        // The items go into the record before the character is handed over, so they are there when
        // the hub first sees it.
        record.equipments.AddRange(items);
        var me = Hub.SetCharacter(record)!;
        Host.Step();
        return me;
    }

    public static CharacterEquipment Owned(int id, short equipmentId, bool worn = false, byte quantity = 1) =>
        new() { id = id, equipment_id = equipmentId, isEquiped = worn, quantity = quantity };

    /// <summary>
    /// Needs an earlier Enter; before that there is no controller and the access throws.
    /// </summary>
    public Model.Character Record => Hub.moveController!.Character!;

    /// <summary>
    /// Throws if the id is missing or held twice, so a test stops here and not at a later, less
    /// clear place.
    /// </summary>
    public CharacterEquipment Held(int id) => Record.equipments.Single(e => e.id == id);

    public void OpenWindow()
    {
        Equipment.Open();
        // Two frames pass before a test measures or taps anything in the opened window.
        Step(2);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    // ---------- the pointer ----------

    public static Vector2 Centre(SceneObject o)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        // Corners 0 and 2 lie opposite each other, so half their sum is the middle of the
        // rectangle, whatever its pivot. The cast above requires a UI object.
        return RectTransformUtility.WorldToScreenPoint(o.Scene, (c[0] + c[2]) / 2f);
    }

    /// <summary>Presses the left button over <paramref name="from"/>, moves in steps to <paramref name="to"/> and lets go, as a player's mouse would.</summary>
    public void Drag(Vector2 from, Vector2 to, Action? whileHeld = null)
    {
        // The pointer arrives before it presses, so the press lands on an object already under it.
        var script = new ScriptedInput().MoveTo(from).Press(from);
        // Six equal moves, the last with i / 6f = 1 and so exactly on the target. The float
        // divisor matters: with integers the first five would all be 0.
        for (int i = 1; i <= 6; i++) script.MoveTo(Vector2.Lerp(from, to, i / 6f));
        Host.Script = script;
        while (script.Pending > 0) Host.Step();
        // One more frame runs with the button still down, so the callback sees the drag in its
        // settled state.
        Host.Step();
        whileHeld?.Invoke();
        // The release is added to the script that the host is still playing, so the press is never
        // interrupted between the two halves.
        script.Release(to).Idle();
        while (script.Pending > 0) Host.Step();
        // The script is taken away once it has been played, and the extra frame lets the effects
        // of the release show.
        Host.Script = null;
        Host.Step();
    }

    public void Drag(SceneObject from, SceneObject to) => Drag(Centre(from), Centre(to));

    /// <summary>A press and release in place: a tap.</summary>
    public void Tap(SceneObject o)
    {
        // The position is taken once, so press and release hit the same point even if the object
        // moves or closes in between.
        var at = Centre(o);
        var script = new ScriptedInput().MoveTo(at).Press(at).Release(at).Idle();
        Host.Script = script;
        while (script.Pending > 0) Host.Step();
        Host.Script = null;
        Host.Step();
    }

    // ---------- the wire ----------

    /// <summary>Connects the client to a loopback peer that reads what the client sends.</summary>
    public async Task Connect()
    {
        // Port 0 lets the system choose a free port, so worlds running side by side do not
        // collide. The real number can be read only after Start.
        _server = new TcpListener(IPAddress.Loopback, 0);
        _server.Start();
        int port = ((IPEndPoint)_server.LocalEndpoint).Port;
        // With an hour between pings, none turns up among the frames that a test compares.
        var manager = new TcpSocketManager("127.0.0.1", port, 0f) { PingInterval = TimeSpan.FromHours(1) };
        // Accepting starts before the client connects and is awaited only afterwards, so neither
        // side blocks the other.
        var accepted = _server.AcceptTcpClientAsync();
        if (!await manager.InitSocketAsync()) throw new InvalidOperationException("no loopback connection");
        _peer = await accepted.WaitAsync(TimeSpan.FromSeconds(10));
        // A read that gets no data fails after ten seconds instead of hanging the test run.
        _peer.GetStream().ReadTimeout = 10000;
        Client.tcpClient = manager;
    }

    /// <summary>
    /// Together with length 2 this value ends a batch, so it must not be the type of a two-byte
    /// message that a test expects to see.
    /// </summary>
    private const byte Marker = 253;

    /// <summary>Every frame the client sent since the last call: a marker frame closes the batch, so "nothing" is known for sure.</summary>
    public List<byte[]> Sent()
    {
        // It travels over the same connection as the requests. TCP keeps the order, so whatever
        // was sent earlier arrives ahead of it.
        Client.tcpClient!.Send(new byte[] { 2, Marker }, true);
        var frames = new List<byte[]>();
        var stream = _peer!.GetStream();
        while (true)
        {
            // The first byte is the frame's length and counts itself. ReadByte gives -1 when the
            // peer has closed, and 0 cannot be a length, so both end the read with an exception.
            int length = stream.ReadByte();
            if (length <= 0) throw new IOException("the connection closed");
            var frame = new byte[length];
            // The length is put back in front, so a test compares whole frames, such as 6 followed
            // by the type and four id bytes.
            frame[0] = (byte)length;
            int read = 1;
            // A stream may deliver fewer bytes than asked for, so reading goes on until the frame
            // is full.
            while (read < length)
            {
                int n = stream.Read(frame, read, length - read);
                if (n <= 0) throw new IOException("the connection closed");
                read += n;
            }
            // The marker itself is not returned. An empty list therefore means that nothing was
            // sent, not that nothing has arrived yet.
            if (length == 2 && frame[1] == Marker) return frames;
            frames.Add(frame);
        }
    }

    public void Dispose()
    {
        // The network parts are null in a test that never connected, so each is released only if
        // it exists.
        Client.tcpClient?.Disconnect();
        _peer?.Dispose();
        _server?.Stop();
        Scene.Clear();
        Host.Dispose();
        Database.ResetForTests();
        // The current scene is cleared only while it is still this world's, so another world's
        // scene is left in place.
        if (Scene.Current == Scene) Scene.Current = null;
        EngineLog.Sink = _sink;
    }
}
