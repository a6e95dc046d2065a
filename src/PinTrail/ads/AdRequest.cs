using System.Globalization;

namespace PinTrail.Ads;

public enum Gender { Unknown, Male, Female }

/// <summary>
/// The targeting settings of one ad load. The stand-in serves house ads and ignores them, but keeps every builder
/// call in the order it was made so that callers can be checked.
/// </summary>
public sealed class AdRequest
{
    /// <summary>One builder call: its name and its argument written out.</summary>
    public readonly record struct Call(string Name, string Value);

    private AdRequest(List<Call> calls, List<string> testDevices, List<string> keywords, Gender gender,
        DateTime? birthday, bool? childDirected, Dictionary<string, string> extras)
    {
        Calls = calls;
        TestDevices = testDevices;
        Keywords = keywords;
        Gender = gender;
        Birthday = birthday;
        TagForChildDirectedTreatment = childDirected;
        Extras = extras;
    }

    public IReadOnlyList<Call> Calls { get; }
    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public Gender Gender { get; }
    public DateTime? Birthday { get; }
    public bool? TagForChildDirectedTreatment { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly List<Call> _calls = new();
        private readonly List<string> _testDevices = new();
        private readonly List<string> _keywords = new();
        private readonly Dictionary<string, string> _extras = new();
        private Gender _gender;
        private DateTime? _birthday;
        private bool? _childDirected;

        public Builder AddTestDevice(string deviceId)
        {
            _calls.Add(new Call(nameof(AddTestDevice), deviceId));
            _testDevices.Add(deviceId);
            return this;
        }

        public Builder AddKeyword(string keyword)
        {
            _calls.Add(new Call(nameof(AddKeyword), keyword));
            _keywords.Add(keyword);
            return this;
        }

        public Builder SetGender(Gender gender)
        {
            _calls.Add(new Call(nameof(SetGender), gender.ToString()));
            _gender = gender;
            return this;
        }

        public Builder SetBirthday(DateTime birthday)
        {
            _calls.Add(new Call(nameof(SetBirthday), birthday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
            _birthday = birthday;
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool childDirected)
        {
            _calls.Add(new Call(nameof(TagForChildDirectedTreatment), childDirected ? "true" : "false"));
            _childDirected = childDirected;
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            _calls.Add(new Call(nameof(AddExtra), key + "=" + value));
            _extras[key] = value;
            return this;
        }

        public AdRequest Build()
        {
            _calls.Add(new Call(nameof(Build), ""));
            return new AdRequest(new List<Call>(_calls), new List<string>(_testDevices), new List<string>(_keywords),
                _gender, _birthday, _childDirected, new Dictionary<string, string>(_extras));
        }
    }
}
