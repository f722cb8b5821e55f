namespace Pinecone.Game.Session;

/// <summary>One recruitment for a shop unit with its candidates.</summary>
public sealed class TownRecruitment459
{
    /// <summary>GUID text.</summary>
    public string? id;
    /// <summary>"available" or "selected".</summary>
    public string? status;
    public string? unitName;
    public string? selectedResidentId;
    /// <summary>"fixed" means one candidate, anything else two.</summary>
    public string? operatorMode;
    public string? assignedResidentId;
    public int revision;
    public Candidate[]? candidates;

    /// <summary>True when the recruitment can be shown and a candidate chosen from it.</summary>
    public bool IsValid
    {
        get
        {
            if (!Guid.TryParse(id, out _)) return false;
            if (string.IsNullOrWhiteSpace(unitName)) return false;
            if (revision <= 0) return false;
            if (status != "available" && status != "selected") return false;
            if (candidates == null) return false;
            if (candidates.Length != (operatorMode == "fixed" ? 1 : 2)) return false;
            foreach (var candidate in candidates)
            {
                if (candidate == null) return false;
                if (candidate.slot != 1 && candidate.slot != 2) return false;
                if (string.IsNullOrWhiteSpace(candidate.name) || string.IsNullOrWhiteSpace(candidate.residentId)) return false;
                if (candidate.publicResume == null || string.IsNullOrWhiteSpace(candidate.publicResume.headline)) return false;
            }
            // At most two candidates, each in slot 1 or 2: a shared slot means both hold the same number.
            return candidates.Length < 2 || candidates[0].slot != candidates[1].slot;
        }
    }

    public sealed class Candidate
    {
        /// <summary>1 or 2.</summary>
        public int slot;
        public int age;
        public string? name;
        public string? residentId;
        public Resume? publicResume;
        public TownAffairs459.Scenario? interviewScenario;
    }

    /// <summary>The public résumé: Chinese fields and their Rurovoz twins.</summary>
    public sealed class Resume
    {
        public string? ageLabel;
        public string? headlineEn;
        public string? role;
        public string? roleEn;
        public string? sourcePolicy;
        public string? conversationStyleEn;
        public string? businessIdentity;
        public string? businessIdentityEn;
        public string? investmentPlan;
        public string? investmentPlanEn;
        public string? headline;
        public string? education;
        public string? reasonForMoving;
        public string? operatingProposal;
        public string? growthArea;
        public string? conversationStyle;
        public string? smallDetail;
        public string[]? experience;
        public string[]? experienceEn;
        public string[]? strengths;
        public string[]? interests;
    }
}
