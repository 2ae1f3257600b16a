/*
 * Compares TextLibraryReader with the general XML object mapping, which serves as the reference.
 * Mapped reads a text through the mapping, TextLibraryReader.Read reads the same text, and Flatten
 * turns both models into strings that can be compared whole. The tests cover the shipped files,
 * loosely written but valid files, and files that both readers must refuse. A field added to one
 * of the models has to be added to Flatten too, or a difference in it goes unseen.
 */
using System.Xml;
using Game.Core;
using Platform.Scenes;

namespace Game.Tests.Core;

/// <summary>The text libraries' own reader against the general XML object mapping it stands in for.</summary>
public sealed class TextLibraryReaderTests
{
    // Everything a library holds, flattened, so two reads can be compared whole.
    private static string Flatten(object model) => model switch
    {
        LocalizationModel m => string.Join("\n", m.LocalizationMaps.Select(x => x.Key + ": " + Texts(x.Translations))),
        ChallengesModel m => string.Join("\n", m.ChallengeMaps.Select(x => x.Key + ": " + Texts(x.TitleTranslations) + " / " + Texts(x.DescriptionTranslations))),
        CreditsModel m => string.Join("\n", m.Entries.Select(e => string.Join("|", e.Type, e.English, e.Dutch, e.German, e.Spanish,
            e.French, e.Russian, e.Portuguese, e.Italian, e.Japanese, e.Turkish, e.Korean))),
        _ => throw new ArgumentException(model.GetType().Name),
    };

    /// <summary>
    /// A null value prints as (none) and an empty one as '', because an absent Value attribute and
    /// an empty one must stay distinguishable.
    /// </summary>
    private static string Texts(List<Translation> list)
        => string.Join(", ", list.Select(t => $"{t.Language}/{t.Platform}/{(t.Value is null ? "(none)" : "'" + t.Value + "'")}"));

    /// <summary>
    /// The mapping is generic, so the runtime type has to be matched to a type argument here. A
    /// type that is neither of the first two is read as CreditsModel, so a new library type needs
    /// its own branch.
    /// </summary>
    private static object Mapped(Type type, string xml) => type == typeof(LocalizationModel) ? SerializeHelper.DeserializeString<LocalizationModel>(xml)
        : type == typeof(ChallengesModel) ? SerializeHelper.DeserializeString<ChallengesModel>(xml)
        : SerializeHelper.DeserializeString<CreditsModel>(xml);

    [Theory]
    [InlineData(Localization.TRANSLATION_PATH, typeof(LocalizationModel))]
    [InlineData(Localization.STUNTS_PATH, typeof(LocalizationModel))]
    [InlineData(Localization.CARS_PATH, typeof(LocalizationModel))]
    [InlineData(Localization.CHALLENGES_PATH, typeof(ChallengesModel))]
    [InlineData(Localization.CREDITS_PATH, typeof(CreditsModel))]
    public void Every_shipped_library_reads_as_the_object_mapping_reads_it(string path, Type type)
    {
        // Reads the file straight from the content folder rather than through the asset loader, so
        // both readers get exactly the same text.
        string xml = File.ReadAllText(Path.Combine(ContentPaths.Resources, path + ".xml"));
        string read = Flatten(TextLibraryReader.Read(type, xml));
        Assert.Equal(Flatten(Mapped(type, xml)), read);
        // Two empty models would compare equal, so this makes sure something was actually read.
        Assert.NotEmpty(read);
    }

    /// <summary>
    /// The expected result is whatever the mapping makes of the text, so no values are spelled out
    /// here. In the first sample the map inside the Unknown element must be skipped with its
    /// parent, although its own name is a known one, and a Key placed after its Translations must
    /// still be picked up.
    /// </summary>
    [Theory]
    // Members in any order, unknown elements and attributes, comments, empty and self-closed elements, a missing value.
    [InlineData(typeof(LocalizationModel), """
        <?xml version="1.0"?>
        <LocalizationModel Extra="1"><!-- note -->
          <Unknown><LocalizationMap><Key>ignored</Key></LocalizationMap></Unknown>
          <LocalizationMaps>
            <LocalizationMap><Translations><Translation Value="b" Platform="Gamepad" Language="German" Colour="red" /></Translations><Key>second</Key></LocalizationMap>
            <Other />
            <LocalizationMap><Key /><Translations /></LocalizationMap>
            <LocalizationMap><Key>no value</Key><Translations><Translation Language="French"></Translation></Translations></LocalizationMap>
          </LocalizationMaps>
        </LocalizationModel>
        """)]
    [InlineData(typeof(ChallengesModel), """
        <ChallengesModel><ChallengeMaps><ChallengeMap><DescriptionTranslations><Translation Language="English" Value="d" /></DescriptionTranslations>
        <Key>k</Key><TitleTranslations><Translation Language="English" Platform="Keyboard" Value="t" /></TitleTranslations></ChallengeMap></ChallengeMaps></ChallengesModel>
        """)]
    [InlineData(typeof(CreditsModel), "<CreditsModel><Entries><CreditsEntry><English>A &amp; B</English><Type>role</Type><Klingon>x</Klingon></CreditsEntry><CreditsEntry /></Entries></CreditsModel>")]
    [InlineData(typeof(LocalizationModel), "<LocalizationModel />")]
    public void Loose_files_read_as_the_object_mapping_reads_them(Type type, string xml)
        => Assert.Equal(Flatten(Mapped(type, xml)), Flatten(TextLibraryReader.Read(type, xml)));

    /// <summary>
    /// Among the refused files are a right-named root in a foreign namespace, an enum name in the
    /// wrong case ("english"), and a number ("10") where a name is required. The last two matter
    /// because Enum.Parse would accept the number, and also the lower-case name when told to ignore
    /// case. The remaining samples have a wrong root, unknown names, an unclosed element or a
    /// document type declaration.
    /// </summary>
    [Theory]
    [InlineData(typeof(LocalizationModel), "<CreditsModel><Entries /></CreditsModel>")]
    [InlineData(typeof(LocalizationModel), "<LocalizationModel xmlns=\"urn:other\" />")]
    [InlineData(typeof(LocalizationModel), "<LocalizationModel><LocalizationMaps><LocalizationMap><Translations><Translation Language=\"Klingon\" /></Translations></LocalizationMap></LocalizationMaps></LocalizationModel>")]
    [InlineData(typeof(LocalizationModel), "<LocalizationModel><LocalizationMaps><LocalizationMap><Translations><Translation Language=\"english\" /></Translations></LocalizationMap></LocalizationMaps></LocalizationModel>")]
    [InlineData(typeof(LocalizationModel), "<LocalizationModel><LocalizationMaps><LocalizationMap><Translations><Translation Language=\"10\" /></Translations></LocalizationMap></LocalizationMaps></LocalizationModel>")]
    [InlineData(typeof(ChallengesModel), "<ChallengesModel><ChallengeMaps><ChallengeMap><TitleTranslations><Translation Platform=\"Phone\" /></TitleTranslations></ChallengeMap></ChallengeMaps></ChallengesModel>")]
    [InlineData(typeof(LocalizationModel), "<LocalizationModel><LocalizationMaps><LocalizationMap><Key>x</Key></LocalizationMaps></LocalizationModel>")]
    [InlineData(typeof(LocalizationModel), "<!DOCTYPE LocalizationModel [<!ENTITY big \"boom\">]><LocalizationModel />")]
    public void A_file_the_object_mapping_refuses_is_refused(Type type, string xml)
    {
        // Only the two exception types that mean a rejected document count as a refusal. Any other
        // exception, such as a null reference, escapes and fails the test.
        static bool Refused(Action read)
        {
            try { read(); }
            catch (Exception e) when (e is InvalidOperationException or XmlException) { return true; }
            return false;
        }
        // The reference is checked first: if the mapping accepted the sample, the sample would be
        // wrong, and the message says so. Only then does the reader's refusal mean that the two
        // agree.
        Assert.True(Refused(() => Mapped(type, xml)), "the mapping takes it");
        Assert.True(Refused(() => TextLibraryReader.Read(type, xml)));
    }
}
