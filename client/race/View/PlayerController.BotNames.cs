/*
 * Turns the random values that a computer-driven racer carries in its simulation state into what
 * players see: a nickname from a fixed table and a pilot from a list. PlayerController.Initialize
 * calls both methods for a racer without match data and puts the results on the name label and the
 * pilot model. Neither method draws random numbers or stores anything, so equal arguments give
 * equal results wherever the table and the pilot list are the same. The table's order and length
 * are therefore part of the result: inserting, removing or moving an entry renames bots.
 */
using System.Globalization;
using Zorvane.Client.Match;
using Zorvane.SimEngine.Math;

namespace Zorvane.Client.Race;

public sealed partial class PlayerController
{
    /// <summary>Nicknames of computer-driven drivers, chosen by index: the order matters, and some names repeat.</summary>
    public static readonly string[] botUsernames =
    [
        "Aspect", "Kraken", "Bender", "Lynch", "Big_Papa", "Mad_Dog", "Sprocket", "Gearbox", "Bruise", "Psycho",
        "Cannon", "Ranger", "Clink", "Ratchet", "Cobra", "Reaper", "Colt", "Rigs", "Crank", "Piston",
        "Creep", "Roadkill", "Daemon", "Ronin", "Decay", "Rubble", "Diablo", "Sasquatch", "Doom", "Scar",
        "Dracula", "Shiver", "Dragon", "Skinner", "Fender", "Fester", "Slasher", "Fisheye", "Steelshot", "Flack",
        "Surge", "Gargoyle", "Sythe", "Grave", "Trip", "Gunner", "Trooper", "Hash", "Camshaft", "Hashtag",
        "Vein", "Flywheel", "Void", "Ironclad", "Wardon", "Killer", "Wraith", "Knuckles", "Zero", "Steel",
        "Axlerod", "Lightning", "Chicane", "FireBred", "Titanium", "Hurricane", "Ironsides", "IronCut", "Tempest", "Iron_Heart",
        "Pursuit", "Steel_Foil", "Upsurge", "Uprising", "Overthrow", "Breaker", "Sabotage", "Dissent", "Subversion", "Rebellion",
        "Insurgent", "Alley_Frog", "Alpha", "Angel", "Baby_Brown", "Back_Bett", "Kerbside", "Bitmap", "BlacKitten", "Blister",
        "Blitz", "BloodEater", "Bonzai", "Slipstream", "Bowler", "Breadmaker", "Broomspun", "Buckshot", "Bug_Blitz", "Bug_Fire",
        "Bugger", "Cabbie", "Capital_F", "Chasm_Face", "Chew_Chew", "Ballistic", "Furore", "Uproar", "Fury", "Ire",
        "Demented", "Wrath", "Madness", "Schizo", "Rage", "Savage", "Manic", "Frenzy", "Mania", "Derange",
        "CobraBite", "Cocktail", "Command", "Commando", "Congo_Wire", "Cool_Iris", "Apexhunter", "Cosmo", "Crash_Test", "Gridlock",
        "Cupid_Dust", "Daffy_Girl", "DaisyCraft", "Dangle", "Dark_Horse", "Day_Hawk", "Desperado", "Dexter", "Digger", "DiscoMate",
        "Don_Stab", "Doz_Killer", "Pitstop", "Drop_Stone", "Dropkick", "DuckDuck", "Easy_Sweep", "Ember_Rope", "Esquire", "EyeShooter",
        "Fabulous", "Fast_Draw", "FastLane", "Fire_Fish", "Burnout", "Redline", "Terminator", "Conqueror", "Overdrive", "Hairpin",
        "Skidmark", "Thor", "Throttle", "Maximus", "Khan", "Clutchkick", "Leon", "Wheelspin", "Dutch", "Torsion",
        "Carburetor", "Dux", "Dipstick", "Lugnut", "Matrix", "Bleed", "XSkull", "Gut", "Nail", "Jawbone",
        "Socket", "Fist", "Skeleton", "Footslam", "Tooth", "Craniax", "K9", "Bone", "Razor", "Kneecap",
        "Cut", "Slaughter", "Soleus", "Gash", "Scalp", "Blood", "Scab", "Torque", "Torpedo", "Wildcat",
        "Automatic", "Cannon", "Hellcat", "Spoiler", "Mortar", "Tomcat", "Sniper", "Siege", "Panther", "Carbine",
        "Bullet", "Jaguar", "Javelin", "Aero", "Bomber", "Howitzer", "Albatross", "Gatling", "Arsenal", "Rimfire",
        "Avenger", "Hornet", "Centerfire", "Hazzard", "Grizzly", "Wolverine", "Snake", "Wolf", "Scorpion", "Vulture",
        "Claw", "Boomslang", "Falcon", "Fang", "Viper", "Ram", "Grip", "Sting", "Boar", "Lash",
        "Tusk", "Goshawk", "Gnaw", "Polar_Bee", "Prometheus", "Pusher", "Racy_Vesk", "Rando_Tank", "Ranger", "Red_Combat",
        "Red_Rhino", "RedFeet", "RedFisher", "RedMouth", "Reed_Lady", "Returns", "Riff_Raff", "Roadblock", "Rooster", "Sandbox",
        "ScaryNinja", "Scrapper", "Scrapple", "Screw", "Hubcap", "Seal_Snake", "Shooter", "Sir_Shove", "Sky_Bully", "Sky_Herald",
        "Amazon", "Majesty", "Anomaly", "Malice", "Banshee", "Mannequin", "Belladonna", "Minx", "Tailpipe", "Mirage",
        "Nightmare", "Calypso", "Nova", "Carbon", "Pumps", "Cascade", "Raven", "Colada", "Resin", "Cosma",
        "Riveter", "Cougar", "Rogue", "Countess", "Roulette", "Shadow", "Enigma", "Siren", "Stiletto", "Tattoo",
        "Geisha", "TBack", "Goddess", "Temperance", "Half_Pint", "Tequila", "Harlem", "Terror", "Heroin", "Infinity",
        "Ultra", "Insomnia", "Vanity", "Ivy", "Velvet", "Legacy", "Vixen", "Lithium", "Voodoo", "Lolita",
        "Wicked", "Lotus", "Widow", "Xenon", "Vortex", "Blade", "Nitro", "Venom", "Crash", "Frost",
        "Mamba", "Pulsar", "Quasar", "Volt", "Rift", "Hawk", "Flash", "Zephyr", "Raptor", "Nexus",
        "NovaX", "XRay", "Lynx", "Onyx", "Apex", "Whirl", "Orbit", "Pyro", "Mystic", "Myth",
        "Mako", "Orca", "Shred", "Spike", "Cult", "Freak", "Muse", "Zen", "Omen", "Tide",
        "Rune", "Pulse", "Vivid", "Quake", "Zoom", "Hive", "Zap", "Icon", "Mint", "Neo",
        "Nuke", "VoidX", "Wisp", "Roadrunner", "Zeus", "Dash", "Fume", "Knot", "Lurk", "Maze",
        "Pint", "Reef", "Rush", "Seer", "Tack", "Vice", "Warp", "Clef", "Dusk", "Echo",
        "Fizz", "Glow", "Jolt", "Kite", "Lark", "Mist", "Peak", "Rift", "Sift", "Tint",
        "Vex", "Yawn", "Zing", "Cipher", "Blitzk", "Zircon", "Turbine", "Oblivion", "Vulcan", "Flux",
        "Polaris", "Ignite", "Elixir", "Ozone", "Goblin", "Sprite", "Vivid", "Quest", "Phantom", "Chill",
        "Nocturn", "Helix", "Blaze", "Vandal", "Velorix", "Warden", "Lagoon", "Zephyr", "Sonic", "Twitch",
        "Xenon", "Zenith", "Rebel", "Sable", "Chaos", "Cosmos", "Blare", "Mirth", "Fiend", "Nebula",
        "Prowl", "Feral", "Viper", "Strive", "Swipe", "Nova2", "Rumble", "Groove", "Strobe", "Ogre",
        "Stray", "Flair", "Plasma", "Dynamo", "RiftX", "Magma", "Forge", "Drift", "Karma", "Skulk",
        "Glide", "Myrrh", "Ninja", "Verve", "Wrath", "Swoop", "Fable", "Pixie", "Pulse", "Prism",
        "Vague", "Zing", "Glyph", "Wreak", "Grim", "Valor", "Fluke", "Chime", "Kale", "Swift",
        "Raven", "Vapor", "Chirp", "Quirk", "Brisk", "Glow", "Slate", "Zap2", "Bolt", "Sting",
        "Snarl", "Flame", "Drone", "Crank", "Blast", "Frost", "Shade", "Clef", "Echo", "FizzX",
        "Nudge", "Vex", "Lurch", "Quill", "Zesty", "Mirth", "Vivid", "Shiver", "Thump", "Wince",
        "Trance", "Gleam", "Sheen", "Blur", "Smirk", "Sly", "Twirl", "Swipe", "Gloam", "Daze",
        "Rook", "GlyphX", "Zen2", "Churn", "Flick", "Snipe", "Groan", "Shrill", "Ghoul", "Hum",
        "Hiss", "Twine", "Pique", "Breeze", "Shriek", "Mumble", "Vibe", "Whiff", "Scree", "Coo",
        "Ripple", "Whirl", "Shush", "Roar", "Yowl", "Murmur", "Rustle", "Growl", "Buzz", "Clank",
        "Whine", "Creak", "Howl", "Squawk", "Grunt", "Squeal", "Gargle", "Squirt", "Groove", "Jolt",
        "Ding", "ChirpX", "Peep", "Croak", "Quack", "Chatter", "Snort", "Purr", "Bark", "Moo",
        "Caw", "Meow", "Neigh", "Bleat", "Clash", "Grind", "Rattle", "Jingle", "Tinkle", "CrashX",
        "Splash", "Plop", "Slam", "Snap", "Clink", "Quiver", "Striven", "Blitzen", "Ripcord", "Haunter",
        "Eclipsa", "Uproary", "Swooshy", "Cosmica", "Dynamos", "Nebular", "Fiendly", "Vipered", "Swooped", "Gobline",
        "Grooved", "Flairus", "Karmify", "Skulked", "Swifted", "Vaporal", "Chirped", "Wreaker", "Valorem", "Slately",
        "Fluking", "Glowing", "Ravener", "Froster", "Cranked", "Blasted", "Stinger", "Lurcher", "Thumper", "Gleamed",
        "Vividly", "Snarler", "Drifter", "Vapores", "Blinked", "Optical", "Cleffed", "Grimmer", "Sheened", "Orbital",
        "Lagoony", "Ozonify", "Shivers", "Ravener", "Vapored", "Sonique", "Sprites", "Shrieks", "Blurred", "Phantom",
        "Cranker", "Vividum", "Thermic", "Zealoty", "Twisted", "Harmony", "Glimmer", "Dazzler", "Nirvana", "Striker",
        "Voyager", "Whistle", "Glisten", "Jazzify", "Rustler", "Grouchy", "Squalor", "Trinity", "Grafter", "Cluster",
        "Tangled", "Phantom", "Diverge", "Puzzler", "Glacier", "Brimmer", "Twister", "Pouncer", "Charger", "Quicken",
        "Serpent", "Tribune", "Crimson", "Trickle", "Splurge", "Harbinge", "Graffiti", "Brooding", "Quandary", "Lightway",
        "Treasure", "Slipknot", "Spectral", "Dazzling", "Moonrise", "Vortexed", "Roadkill", "Smuggler", "Artifact", "Twilight",
        "Daydream", "Neutrino", "Sunburst", "Vanquish", "Fugitive", "Wildfire", "Outrider", "Momentum", "Kingfish", "Hardcore",
        "Overkill", "Slowburn", "Starfish", "Reckoner", "Beastlord", "Templar", "Cyanide", "Dominion", "Dreadful", "Darkmoon",
        "Skyforce", "Warpaint", "Dragster", "Clifftop", "Snowfall", "Darkwind", "Lostsoul", "Wildrose", "Braveone", "Earthstar",
        "Silentio", "Frostbite", "Darkwood", "Shadows", "Eternity", "Sublime", "Stormsky", "Darkfire", "Coldwind", "Moonwalk",
        "Darksoul", "Bluesky", "Daystar", "Icecream", "Hellfire", "Sunfire", "Moondust", "Freefall", "Deadbeat", "Puregold",
        "Airforce", "Fastlane", "Moonbeam", "Nightowl", "Slowmojo", "Blacktop", "Daylight", "Raindrop", "Darkstar", "Hellhawk",
        "Darkened", "Pureluck", "Firebird", "Twoshoes", "Purelove", "RedCobra", "BlueCobra", "BlackMamba", "Boom", "MC8",
        "Chequered",
    ];

    /// <summary>
    /// A bot's nickname: the table entry at ((n - 1) × raw) >> 16 for its <c>RandomName</c> in [0, 1), followed by
    /// <c>RandomNameNumber</c> in decimal when it is 99 or less.
    /// </summary>
    public static string BotNickname(FixedPoint randomName, int randomNameNumber)
    {
        // Raw is the fixed-point value with 16 fraction bits, so 0.5 is 32768 and the shift by 16
        // drops the fraction after scaling. With a table of 1001 entries, raw 32768 gives 1000 ×
        // 32768 >> 16 = 500, and raw 65535 gives 999. Working on the raw integer keeps
        // floating-point rounding out of the choice. The factor is widened to long before the
        // multiplication, so the product is formed in 64 bits and shifted before it is narrowed to
        // an int.
        var index = (int)(uint)(((long)(botUsernames.Length - 1) * randomName.Raw) >> 16);
        // The clamp covers values outside [0, 1): a raw of -1 shifts to -1, survives the two casts
        // as -1 and ends on entry 0, while a result past the end takes the last entry. It relies
        // on a table with at least one entry, because Math.Clamp throws when its upper bound of
        // Length - 1 falls below 0.
        var name = botUsernames[Math.Clamp(index, 0, botUsernames.Length - 1)];
        // The number is appended without separator or padding: "Kraken" with 7 becomes "Kraken7",
        // with 0 "Kraken0", with 99 "Kraken99", and with 100 it stays "Kraken". The invariant
        // culture keeps the text the same whatever the player's regional settings are. Two bots
        // can still end up with the same nickname, since table entries repeat and numbers may
        // coincide, so a nickname must not serve as a key; the seat or the entity does that.
        return randomNameNumber <= 99 ? name + randomNameNumber.ToString(CultureInfo.InvariantCulture) : name;
    }

    /// <summary>
    /// A bot's pilot: the vehicle's default above 100, else the entry <c>RandomPilot</c> / 100 × (count - 1) of the
    /// bot pilots; the default as well when that list is empty.
    /// </summary>
    public static PilotDescriptor BotPilot(int randomPilot, IReadOnlyList<PilotDescriptor> botPilots, PilotDescriptor defaultPilot)
    {
        // A null list is refused even when the value above 100 would have led to the default pilot
        // without reading it. Callers with no pilots to offer pass an empty list, as Initialize
        // does when there is no DataManager.
        ArgumentNullException.ThrowIfNull(botPilots);
        // The bound is exclusive: 100 still picks from the list and 101 is the first value that
        // gives the default. The empty list has to leave here, because further down Math.Clamp
        // would get an upper bound of -1 and throw.
        if (randomPilot > 100 || botPilots.Count == 0)
            return defaultPilot;
        // Dividing by 100f keeps the fraction; an integer division would turn each value from 0 to
        // 99 into 0. The cast then truncates. With five pilots, 50 gives 0.5 × 4 = 2, 99 gives
        // 3.96 and so 3, and 100 gives 4, the last one. With a single pilot the factor is 0 and
        // the result is that pilot.
        var k = (int)(randomPilot / 100f * (botPilots.Count - 1));
        // Values above 100 have already left, so the lower bound is the one that does the work:
        // with five pilots, a randomPilot of -50 gives k = -2 and takes the first pilot instead of
        // an index error.
        return botPilots[Math.Clamp(k, 0, botPilots.Count - 1)];
    }
}
