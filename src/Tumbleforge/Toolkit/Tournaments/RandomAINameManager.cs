/// <summary>
/// Names for generated opponents, from two pools: a general one in many scripts and a restricted one
/// of Latin letters only, for fonts and places that cannot show the others. Each pool is shuffled and
/// dealt in order, with its own cursor, and starts over at its end.
/// </summary>
public static class RandomAINameManager
{
    /// <summary>
    /// Working copy that gets shuffled, extended and cleared. The s_generalNames array keeps its
    /// authored order throughout, which is what lets ResetPools restore this list.
    /// </summary>
    private static readonly List<string> m_nameList;
    private static readonly List<string> m_nameListRestricted;
    /// <summary>
    /// One generator serves both pools and lives on between calls. It is unseeded until ShuffleList
    /// gets a positive seed; later shuffles then carry on from that seeded sequence, and ResetPools
    /// does not restart it.
    /// </summary>
    private static Random s_random = new();
    /// <summary>
    /// Position of the next name to deal, not of the last one dealt.
    /// </summary>
    private static int m_currentIndex;
    private static int m_currentRestrictedIndex;

    // Filled here rather than beside the fields, so that the authored pools below exist by then.
    static RandomAINameManager()
    {
        m_nameList = new List<string>(s_generalNames);
        m_nameListRestricted = new List<string>(s_restrictedNames);
    }

    /// <summary>
    /// The live list, not a snapshot: later shuffles, additions and clears show through it, and
    /// changing the pool while someone enumerates it makes the enumeration throw.
    /// </summary>
    public static IReadOnlyList<string> NameList => m_nameList;

    public static IReadOnlyList<string> NameListRestricted => m_nameListRestricted;

    /// <summary>Shuffles both pools; a seed above 0 first makes the draws repeatable.</summary>
    public static void ShuffleList(int newSeed)
    {
        // Zero or a negative seed keeps the current generator, so repeated calls with 0 give a
        // different order each time.
        if (newSeed > 0)
        {
            // The seed fixes the swaps, not the result: the same seed gives the same order only
            // when the pools start from the same contents in the same order. Calling ResetPools
            // first provides that and also puts the cursors at 0, which shuffling leaves where
            // they are.
            s_random = new Random(newSeed);
        }

        // The general pool goes first and uses up one draw per name after the first, so under a
        // given seed the order of the restricted pool also depends on how many names the general
        // pool holds.
        Shuffle(m_nameList, s_random);
        Shuffle(m_nameListRestricted, s_random);
    }

    /// <summary>
    /// Returns an empty string when the pool is empty. Names can repeat within one pass, because
    /// the pool may list a name more than once, as the authored one does with "Sarah".
    /// </summary>
    public static string GetRandomName() => Deal(m_nameList, ref m_currentIndex);

    /// <summary>
    /// Moves only the restricted cursor, so draws from one pool never use up names of the other; a
    /// name present in both can still come from each.
    /// </summary>
    public static string GetRandomNameRestricted() => Deal(m_nameListRestricted, ref m_currentRestrictedIndex);

    /// <summary>
    /// Appends without checking for duplicates. The new name sits at the end, so it is dealt only
    /// after the rest of the current pass unless ShuffleList moves it, and ResetPools drops it
    /// again.
    /// </summary>
    public static void AddName(string name, bool includeRestricted)
    {
        m_nameList.Add(name);
        if (includeRestricted)
        {
            m_nameListRestricted.Add(name);
        }
    }

    /// <summary>
    /// Keeps the order of the given list and applies the one flag to all of it; an empty list
    /// changes nothing.
    /// </summary>
    public static void AddNames(List<string> names, bool includeRestricted)
    {
        foreach (var name in names)
        {
            AddName(name, includeRestricted);
        }
    }

    /// <summary>
    /// Leaves the general pool alone. Until names are added again, GetRandomNameRestricted returns
    /// an empty string. Refilling through AddName or AddNames with the flag set also adds the names
    /// to the general pool, since neither method adds to the restricted pool alone.
    /// </summary>
    public static void ClearRestricted()
    {
        m_nameListRestricted.Clear();
        m_currentRestrictedIndex = 0;
    }

    /// <summary>
    /// Counterpart for the general pool only. To replace both pools, clear both and then add the
    /// new names with includeRestricted set.
    /// </summary>
    public static void ClearNonRestriced()
    {
        m_nameList.Clear();
        m_currentIndex = 0;
    }

    /// <summary>Puts both pools back as authored, in order, with both cursors at the start.</summary>
    public static void ResetPools()
    {
        // The lists are emptied and refilled rather than replaced, so a caller holding NameList or
        // NameListRestricted goes on seeing the current pool.
        m_nameList.Clear();
        m_nameList.AddRange(s_generalNames);
        m_nameListRestricted.Clear();
        m_nameListRestricted.AddRange(s_restrictedNames);
        // With the authored order back and the cursors at 0, the next draw from either pool is
        // "James" unless ShuffleList runs first.
        m_currentIndex = 0;
        m_currentRestrictedIndex = 0;
    }

    /// <summary>Fisher-Yates: every order is as likely.</summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        // Works from the end: after each swap slot i is settled, and only the slots below it are
        // still open. Slot 0 needs no turn, and a list of zero or one item skips the loop
        // altogether.
        for (var i = list.Count - 1; i >= 1; i--)
        {
            // The upper bound of Next is exclusive, so j runs from 0 to i and an item may stay
            // where it is. Leaving i out would make some orders impossible. Four items give 4 * 3
            // * 2 = 24 equally likely paths, one for each order.
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// The cursor comes in by reference so that one routine can advance either pool's own field.
    /// </summary>
    private static string Deal(List<string> pool, ref int cursor)
    {
        // Must come before the remainder below, which would divide by zero on an empty pool.
        if (pool.Count == 0)
        {
            return string.Empty;
        }

        // A pool cleared and refilled shorter since the last draw starts over rather than reading past its end.
        if (cursor >= pool.Count)
        {
            cursor = 0;
        }

        var name = pool[cursor];
        // Wraps at the end: a pool of three is read at 0, 1, 2, 0, and a pool of one gives the
        // same name each time.
        cursor = (cursor + 1) % pool.Count;
        return name;
    }

    // The authored pools. The first 52 names open both; the general pool also holds Chinese, Japanese
    // and Korean given names in their own scripts, the restricted one player-style handles.

    private static readonly string[] s_generalNames =
    [
        "James", "John", "Robert", "Michael", "William", "David", "Richard", "Joseph", "Thomas", "Charles",
        "Mary", "Patricia", "Jennifer", "Linda", "Elizabeth", "Barbara", "Susan", "Jessica", "Sarah", "Karen",
        "Daniel", "Matthew", "Anthony", "Mark", "Donald", "Steven", "Paul", "Andrew", "Joshua", "Kenneth",
        "Nancy", "Lisa", "Betty", "Margaret", "Sandra", "Ashley", "Kimberly", "Emily", "Donna", "Michelle",
        "Kevin", "Brian", "George", "Edward", "Ronald", "Timothy", "Jason", "Jeffrey", "Ryan", "Jacob",
        "Carol", "Amanda", "Gary", "Nicholas", "Eric", "Jonathan", "Stephen", "Larry", "Justin", "Scott",
        "Brandon", "Benjamin", "Samuel", "Gregory", "Frank", "Alexander", "Raymond", "Patrick", "Jack",
        "Dennis", "Jerry", "Tyler", "Aaron", "Jose", "Adam", "Henry", "Nathan", "Douglas", "Zachary", "Peter",
        "Kyle", "Walter", "Ethan", "Jeremy", "Harold", "Keith", "Christian", "Roger", "Noah", "Gerald",
        "Carl", "Terry", "Sean", "Austin", "Arthur", "Lawrence", "Jesse", "Dylan", "Bryan", "Joe", "Jordan",
        "Billy", "Bruce", "Albert", "Willie", "Gabriel", "Logan", "Alan", "Juan", "Wayne", "Roy", "Ralph",
        "Randy", "Eugene", "Vincent", "Russell", "Elijah", "Louis", "Bobby", "Philip", "Johnny", "伟", "芳",
        "娜", "秀英", "敏", "静", "丽", "强", "磊", "军", "洋", "勇", "艳", "杰", "娟", "涛", "明", "超", "秀兰", "霞", "陽翔", "蓮",
        "湊", "大翔", "悠真", "結衣", "陽葵", "凛", "芽依", "葵", "さくら", "민준", "서연", "서준", "지우", "도윤", "하은", "예준", "지민",
        "시우", "수아", "平", "刚", "桂英", "浩", "宇", "婷", "鑫", "欣怡", "子涵", "梓萱", "俊杰", "浩然", "雨泽", "思远", "晨阳", "嘉怡",
        "佳琪", "一诺", "文博", "天佑 ", "ゆい", "はると", "そうた", "ひなた", "みお", "あおい", "りく", "ゆうき", "かなで", "はな", "こはる",
        "주원", "지유", "하준", "채원", "지호", "윤서", "준서", "다은", "현우", "서윤", "Ace", "Buzz", "Chip", "Dash", "Duke",
        "Fizz", "Gus", "Jax", "Kit", "Lex", "Max", "Moe", "Ned", "Ozzy", "Pip", "Rex", "Rio", "Sky", "Taz",
        "Ty", "Vic", "Zed", "Zip", "Bo", "Cub", "Dot", "Fox", "Gem", "Hex", "Ink", "Jet", "Kip", "Lou", "Mac",
        "Nix", "Ollie", "Pax", "Quin", "Roo", "Sid", "Olivia", "Emma", "Ava", "Sophia", "Isabella", "Mia",
        "Charlotte", "Amelia", "Harper", "Evelyn", "Abigail", "Ella", "Scarlett", "Grace", "Chloe",
        "Victoria", "Riley", "Aria", "Lily", "Aubrey", "Zoey", "Penelope", "Lillian", "Addison", "Layla",
        "Natalie", "Camila", "Hannah", "Brooklyn", "Zoe", "Nora", "Leah", "Savannah", "Audrey", "Claire",
        "Eleanor", "Skylar", "Ellie", "Samantha", "Stella", "Paisley", "Violet", "Mila", "Allison", "Alexa",
        "Anna", "Hazel", "Aaliyah", "Ariana", "Lucy", "Caroline", "Sarah", "Genesis", "Kennedy", "Sadie",
        "Gabriella", "Madelyn", "Adeline", "Maya", "Autumn", "Aurora", "Piper", "Hailey", "Arianna", "Kaylee",
        "Ruby", "Serenity", "Eva", "Naomi", "Nevaeh", "Alice", "Luna", "Bella", "Quinn", "Lydia", "Peyton",
        "Melanie", "Kylie", "Aubree", "Mackenzie", "Kinsley", "Cora", "Julia", "Taylor", "Katherine",
        "Madeline", "Gianna", "Eliana", "Elena", "Vivian", "Willow", "Reagan", "Brianna", "Clara", "Faith",
        "Ashley", "Emilia", "Isabelle", "Annabelle", "Rylee", "Valentina", "Everly", "Hadley", "Sophie",
        "Alexandra", "Natalia", "Ivy", "Maria", "Josephine", "Delilah", "Arya", "Adalyn", "Kimberly",
        "Liliana", "Brielle", "Mary", "Isla", "Jade", "Lauren", "Liam", "Mason", "Lucas", "Oliver", "Aiden",
        "Carter", "Sebastian", "Wyatt", "Grayson", "Levi", "Isaac", "Owen", "Hudson", "Lincoln", "Jaxon",
        "Asher", "Leo", "Theo", "Julian", "Mateo", "Ezra", "Colton", "Jace", "Cooper", "Easton", "Kai",
        "Roman", "Ryder", "Silas", "Miles", "Axel", "Declan", "Weston", "Micah", "Rowan", "Beau", "Emmett",
        "Brooks", "Finn", "Everett", "Jasper", "Jude", "Knox", "Luca", "Milo", "Nash", "Otis", "Reid", "Rhys",
        "Tate", "Wade", "Zane", "Abel", "Beckett", "Cash", "Dean", "Felix", "Gideon", "Hayes", "Ivan",
        "Jonah", "Kane", "Lane", "Marco", "Nolan", "Oscar", "Pierce", "Quentin", "Reed", "Simon", "Troy",
        "Uriel", "Vaughn", "Warren", "Xavier", "Yusuf", "Archer", "Barrett", "Clark", "Dallas", "Elliot",
        "Fletcher", "Grant", "Harvey", "Ian", "Jensen", "Kieran", "Landon", "Morgan", "Nico", "Orion",
        "Preston", "Ronan",
    ];

    /// <summary>
    /// The order here is the order of dealing until ShuffleList is called. A name added here also
    /// lengthens the restricted shuffle, which changes the order a given seed produces.
    /// </summary>
    private static readonly string[] s_restrictedNames =
    [
        "James", "John", "Robert", "Michael", "William", "David", "Richard", "Joseph", "Thomas", "Charles",
        "Mary", "Patricia", "Jennifer", "Linda", "Elizabeth", "Barbara", "Susan", "Jessica", "Sarah", "Karen",
        "Daniel", "Matthew", "Anthony", "Mark", "Donald", "Steven", "Paul", "Andrew", "Joshua", "Kenneth",
        "Nancy", "Lisa", "Betty", "Margaret", "Sandra", "Ashley", "Kimberly", "Emily", "Donna", "Michelle",
        "Kevin", "Brian", "George", "Edward", "Ronald", "Timothy", "Jason", "Jeffrey", "Ryan", "Jacob",
        "Carol", "Amanda", "Gary", "Nicholas", "Eric", "Jonathan", "Stephen", "Larry", "Justin", "Scott",
        "Brandon", "Benjamin", "Samuel", "Gregory", "Frank", "Alexander", "Raymond", "Patrick", "Jack",
        "Dennis", "Jerry", "Tyler", "Aaron", "Jose", "Adam", "Henry", "Nathan", "Douglas", "Zachary", "Peter",
        "Kyle", "Walter", "Ethan", "Jeremy", "Harold", "Keith", "Christian", "Roger", "Noah", "Gerald",
        "Carl", "Terry", "Sean", "Austin", "Arthur", "Lawrence", "Jesse", "Dylan", "Bryan", "Joe", "Jordan",
        "Billy", "Bruce", "Albert", "Willie", "Gabriel", "Logan", "Alan", "Juan", "Wayne", "Roy", "Ralph",
        "Ace", "Buzz", "Chip", "Dash", "Duke", "Fizz", "Gus", "Jax", "Kit", "Lex", "Max", "Moe", "Ned",
        "Ozzy", "Pip", "Rex", "Rio", "Sky", "Taz", "Ty", "Vic", "Zed", "Zip", "Bo", "Cub", "Dot", "Fox",
        "Gem", "Hex", "Ink", "Jet", "Kip", "Lou", "Mac", "Nix", "Ollie", "Pax", "Quin", "Roo", "Sid",
        "Olivia", "Emma", "Ava", "Sophia", "Isabella", "Mia", "Charlotte", "Amelia", "Harper", "Evelyn",
        "Abigail", "Ella", "Scarlett", "Grace", "Chloe", "Victoria", "Riley", "Aria", "Lily", "Aubrey",
        "Zoey", "Penelope", "Lillian", "Addison", "Layla", "Natalie", "Camila", "Hannah", "Brooklyn", "Zoe",
        "Nora", "Leah", "Savannah", "Audrey", "Claire", "Eleanor", "Skylar", "Ellie", "Samantha", "Stella",
        "Liam", "Mason", "Lucas", "Oliver", "Aiden", "Carter", "Sebastian", "Wyatt", "Grayson", "Levi",
        "Isaac", "Owen", "Hudson", "Lincoln", "Jaxon", "Asher", "Leo", "Theo", "Julian", "Mateo",
        "xXSniperXx", "Pro100", "N00bSlayer", "ZeroCool", "Gh0st", "Blaze99", "Frosty7", "Shadow_23",
        "Viper22", "Nova8", "Rogue1", "Turbo42", "Pixel7", "Glitch0", "Storm88", "Raptor5", "Ninja360",
        "Hawk21", "Wolfie9", "Byte64", "LuckyJo,", "Tank_3", "Ranger12", "Mav3rick", "Spark1e", "Comet77",
        "Drift4", "Echo5", "Flash,", "Jolt8", "Kilo99", "Lynx2", "Mango5", "Onyx11", "Pogo3", "Quake6",
        "Rocket9", "Sonic4", "Titan0", "Ultra7", "Vortex2", "Wasp31", "Yeti5", "Zapper8", "BigRed2",
        "CoolCat9", "DarkStar", "Kid_Ninja", "Mr_Fox", "MsPanda4", "Ace_Hi7", "BlueJay5", "CrashB,", "Dino42",
        "Ember3", "FuzzyB8", "GoGo11", "Hopper6", "IronMike",
    ];
}
