namespace Pinecone.Contract.Wire;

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
