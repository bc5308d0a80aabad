/*
 * Checks that QuestionReader.Answer works out a short arithmetic question written in Latin,
 * Persian or Arabic digits, and returns null for text it cannot answer in whole numbers.
 */
using Kelvaro.Client.Autopilot;

namespace Kelvaro.EndToEnd.Tests;

public class QuestionReaderTests
{
    [Theory]
    [InlineData("2+3", 5L)]
    [InlineData("12 - 5", 7L)]
    [InlineData("۱۲×۳", 36L)]
    [InlineData("٨ ÷ ٢", 4L)]
    [InlineData("7*6", 42L)]
    [InlineData("45/9=?", 5L)]
    [InlineData("\u200f۹ − ۴ = ؟", 5L)]
    public void A_question_in_either_digits_and_any_operator_sign_gives_its_answer(string text, long answer) =>
        Assert.Equal(answer, QuestionReader.Answer(text));

    /// <summary>
    /// 7÷2 leaves a remainder, 5÷0 has no quotient, and 12 has no operator.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("سلام")]
    [InlineData("7÷2")]
    [InlineData("5÷0")]
    [InlineData("12")]
    public void Text_that_is_no_whole_number_question_has_no_answer(string text) =>
        Assert.Null(QuestionReader.Answer(text));
}
